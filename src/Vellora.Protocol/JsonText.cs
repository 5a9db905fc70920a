using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vellora.Protocol;

/// <summary>
/// The one JSON printer and parser of the wire: compact output that keeps non-ASCII text readable,
/// and a strict parser that refuses duplicate keys up front (a lazily built object would otherwise
/// throw later, inside whatever handler first touches it).
/// </summary>
public static class JsonText
{
    private static readonly JsonSerializerOptions PrintOptions = new()
    {
        WriteIndented = false,
        // The text goes onto a socket and into logs, never into HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        AllowDuplicateProperties = false,
        MaxDepth = 64,
    };

    /// <summary>Compact JSON text of a value; JSON null prints as "null".</summary>
    public static string Print(JsonNode? node) => node is null ? "null" : node.ToJsonString(PrintOptions);

    /// <summary>Parses any JSON value; false with a reason when the text is not one JSON value.</summary>
    public static bool TryParse(string? text, out JsonNode? node, out string reason)
    {
        node = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            reason = "empty JSON text";
            return false;
        }
        try
        {
            node = JsonNode.Parse(text, nodeOptions: default, documentOptions: ParseOptions);
        }
        catch (JsonException e)
        {
            reason = "not valid JSON: " + e.Message;
            return false;
        }
        catch (InvalidOperationException)
        {
            // The duplicate check unescapes every name and throws on one that is no text.
            reason = UnreadableText;
            return false;
        }
        if (text.Contains("\\u", StringComparison.Ordinal) && HasUnreadableText(System.Text.Encoding.UTF8.GetBytes(text)))
        {
            node = null;
            reason = UnreadableText;
            return false;
        }
        reason = "";
        return true;
    }

    /// <summary>Parses text that must hold a JSON object.</summary>
    public static bool TryParseObject(string? text, out JsonObject obj, out string reason)
    {
        obj = new JsonObject();
        if (!TryParse(text, out var node, out reason))
        {
            return false;
        }
        if (node is not JsonObject parsed)
        {
            reason = "JSON value is not an object";
            return false;
        }
        obj = parsed;
        return true;
    }

    /// <summary>Parses UTF-8 bytes that must hold a JSON object, with the same rules as the text form.</summary>
    public static bool TryParseObject(ReadOnlySpan<byte> utf8, out JsonObject obj, out string reason)
    {
        obj = new JsonObject();
        if (utf8.IsEmpty)
        {
            reason = "empty JSON text";
            return false;
        }
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(utf8, nodeOptions: default, documentOptions: ParseOptions);
        }
        catch (JsonException e)
        {
            reason = "not valid JSON: " + e.Message;
            return false;
        }
        catch (InvalidOperationException)
        {
            reason = UnreadableText;
            return false;
        }
        if (node is not JsonObject parsed)
        {
            reason = node is null ? "empty JSON text" : "JSON value is not an object";
            return false;
        }
        if (HasUnreadableText(utf8))
        {
            reason = UnreadableText;
            return false;
        }
        obj = parsed;
        reason = "";
        return true;
    }

    private const string UnreadableText = "not valid JSON: a text holds a lone surrogate escape";

    /// <summary>
    /// True when a string or name holds an escape that is no UTF-16 text (a lone "\ud800"): the
    /// parser takes it, but every reader of that value would throw later, wherever it is read.
    /// Only text with a "\u" escape in it is read twice.
    /// </summary>
    private static bool HasUnreadableText(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IndexOf("\\u"u8) < 0) return false;
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = ParseOptions.MaxDepth });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped) reader.GetString();
            }
            return false;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
        catch (JsonException)
        {
            return false;   // the parse itself has refused it already
        }
    }
}
