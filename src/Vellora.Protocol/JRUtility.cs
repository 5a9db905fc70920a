using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vellora.Protocol;

/// <summary>
/// Lenient readers of JSON fields: a missing field (or a holder that is not an object) gives the
/// caller's default, and a present field never fails. Numbers are read from the exact number text
/// of the JSON, so large integers and amounts keep every digit.
/// </summary>
public static class JRUtility
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The field's text with every leading and trailing double quote removed.</summary>
    public static string STRING_ParseAndGetValue(JsonNode? obj, string key, string defaultValue)
        => TryGetText(obj, key, out var text) ? text.Trim('"') : defaultValue;

    /// <summary>The field's text as a decimal number; 0 when it is not one.</summary>
    public static double DOUBLE_ParseAndGetValue(JsonNode? obj, string key, double defaultValue)
        => ReadFloating(obj, key, defaultValue);

    /// <summary>The field's text as a 32-bit float; 0 when it is not a number.</summary>
    public static float FLOAT_ParseAndGetValue(JsonNode? obj, string key, float defaultValue)
        => ReadFloating(obj, key, defaultValue);

    /// <summary>The field's text as a 32-bit integer written with digits only; 0 otherwise
    /// (so 2.5, 1e7 and values beyond the 32-bit range read as 0).</summary>
    public static int INT_ParseAndGetValue(JsonNode? obj, string key, int defaultValue)
    {
        if (!TryGetText(obj, key, out var text))
        {
            return defaultValue;
        }
        return int.TryParse(text.Trim('"'), NumberStyles.Integer, Invariant, out var value) ? value : 0;
    }

    /// <summary>
    /// As the integer reader, but false when the field is missing or does not read as an integer,
    /// for the requests where an unreadable value must not count as 0.
    /// </summary>
    public static bool INT_TryParseValue(JsonNode? obj, string key, out int value)
    {
        value = 0;
        return TryGetText(obj, key, out var text)
               && int.TryParse(text.Trim('"'), NumberStyles.Integer, Invariant, out value);
    }

    /// <summary>An array element read as the integer reader reads a field; <paramref name="nullValue"/>
    /// for JSON null (an element cannot be missing), 0 for anything that is not an integer.</summary>
    public static int INT_ElementValue(JsonNode? element, int nullValue)
    {
        if (element is null)
        {
            return nullValue;
        }
        string text;
        if (element is JsonValue value && value.GetValueKind() == JsonValueKind.String && value.TryGetValue<string>(out var s))
        {
            text = s;
        }
        else if (!TryPrint(element, out text))
        {
            return 0;
        }
        return int.TryParse(text.Trim('"'), NumberStyles.Integer, Invariant, out var n) ? n : 0;
    }

    /// <summary>Every element of an array read with <see cref="INT_ElementValue"/>; empty when the
    /// value is no array.</summary>
    public static int[] INT_ElementValues(JsonNode? array, int nullValue)
    {
        if (array is not JsonArray a)
        {
            return [];
        }
        var values = new int[a.Count];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = INT_ElementValue(a[i], nullValue);
        }
        return values;
    }

    /// <summary>True only for the JSON literal true (any letter case); a quoted "true" or the
    /// number 1 is false.</summary>
    public static bool BOOL_ParseAndGetValue(JsonNode? obj, string key, bool defaultValue)
    {
        if (!TryGetNode(obj, key, out var node))
        {
            return defaultValue;
        }
        return TryPrint(node, out var printed) && bool.TryParse(printed, out var value) && value;
    }

    /// <summary>The field's value itself (null for JSON null); a new empty array when absent.</summary>
    public static JsonNode? JSONObjectArr_ParseAndGetValue(JsonNode? obj, string key)
        => TryGetNode(obj, key, out var node) ? node : new JsonArray();

    // Sign, fraction and exponent allowed; infinities and NaN are not numbers a message means.
    private static T ReadFloating<T>(JsonNode? obj, string key, T defaultValue) where T : IFloatingPointIeee754<T>
    {
        if (!TryGetText(obj, key, out var text))
        {
            return defaultValue;
        }
        return T.TryParse(text.Trim('"'), NumberStyles.Float, Invariant, out var value) && T.IsFinite(value)
            ? value
            : T.Zero;
    }

    private static bool TryGetNode(JsonNode? obj, string key, out JsonNode? node)
    {
        node = null;
        if (obj is not JsonObject o)
        {
            return false;
        }
        try
        {
            return o.TryGetPropertyValue(key, out node);
        }
        catch (ArgumentException)
        {
            // An object parsed without duplicate checks fails when first opened.
            return false;
        }
    }

    private static bool TryGetText(JsonNode? obj, string key, out string text)
    {
        text = "";
        if (!TryGetNode(obj, key, out var node))
        {
            return false;
        }
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String && value.TryGetValue<string>(out var s))
        {
            text = s;
            return true;
        }
        // A present field always yields text, even one that cannot be printed.
        TryPrint(node, out text);
        return true;
    }

    private static bool TryPrint(JsonNode? node, out string text)
    {
        try
        {
            text = JsonText.Print(node);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or JsonException)
        {
            text = "";
            return false;
        }
    }
}
