using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vellora.Server.Game;

/// <summary>Lenient readers for request fields: a JSON number or a numeric string both count.</summary>
internal static class RequestFields
{
    public static bool TryInt(JsonObject data, string key, out int value)
    {
        value = 0;
        if (!data.TryGetPropertyValue(key, out var node) || node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (v.TryGetValue(out int i)) { value = i; return true; }
                if (v.TryGetValue(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
                {
                    value = (int)d;
                    return true;
                }
                return false;
            case JsonValueKind.String:
                return int.TryParse(v.GetValue<string>().Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
            default:
                return false;
        }
    }

    /// <summary>True or false as a JSON boolean or the words in any case; null when absent or neither.</summary>
    public static bool? Bool(JsonObject data, string key)
    {
        if (!data.TryGetPropertyValue(key, out var node) || node is not JsonValue v) return null;
        return v.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String => bool.TryParse(v.GetValue<string>().Trim(), out var b) ? b : null,
            _ => null,
        };
    }
}
