using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>An optional integer field of a request: absent, unreadable, or a value.</summary>
public readonly record struct IntField(bool Present, bool Readable, int Value)
{
    public static IntField Read(JsonObject data, string key)
    {
        if (!data.ContainsKey(key)) return default;
        var readable = JRUtility.INT_TryParseValue(data, key, out var value);
        return new IntField(true, readable, value);
    }

    /// <summary>True when the field is absent or holds exactly <paramref name="expected"/>.</summary>
    public bool AllowsOnly(int expected) => !Present || (Readable && Value == expected);
}
