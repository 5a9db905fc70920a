using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>
/// A number field that one side reads as a decimal and the other writes as a whole number: it
/// keeps the writer's kind (int, long or double), so the JSON value is written exactly as before,
/// and reads as a double. Two are equal when their values are.
/// </summary>
public readonly struct WireNumber : IEquatable<WireNumber>
{
    private enum Kind : byte { Double, Int, Long }

    private readonly Kind _kind;
    private readonly long _whole;
    private readonly double _value;

    private WireNumber(Kind kind, long whole, double value)
    {
        _kind = kind;
        _whole = whole;
        _value = value;
    }

    public double Value => _kind == Kind.Double ? _value : _whole;

    public static implicit operator WireNumber(int value) => new(Kind.Int, value, 0);

    public static implicit operator WireNumber(long value) => new(Kind.Long, value, 0);

    public static implicit operator WireNumber(double value) => new(Kind.Double, 0, value);

    public static implicit operator double(WireNumber number) => number.Value;

    /// <summary>The field read with the double reader and its default.</summary>
    public static WireNumber Read(JsonNode? obj, string key, double defaultValue) => JRUtility.DOUBLE_ParseAndGetValue(obj, key, defaultValue);

    public JsonNode ToNode() => _kind switch
    {
        Kind.Int => JsonValue.Create((int)_whole),
        Kind.Long => JsonValue.Create(_whole),
        _ => JsonValue.Create(_value),
    };

    public bool Equals(WireNumber other) => Value.Equals(other.Value);

    public override bool Equals(object? obj) => obj is WireNumber other && Equals(other);

    public override int GetHashCode() => Value.GetHashCode();

    public static bool operator ==(WireNumber left, WireNumber right) => left.Equals(right);

    public static bool operator !=(WireNumber left, WireNumber right) => !left.Equals(right);

    public override string ToString() => _kind == Kind.Double
        ? _value.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : _whole.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
