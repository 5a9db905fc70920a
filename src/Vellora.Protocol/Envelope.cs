using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vellora.Protocol;

/// <summary>
/// One event envelope: {"en": name, "data": value} plus, from the server, an optional "status"
/// ("error" marks a failed request) and "message". Builds outgoing envelopes and reads incoming ones.
/// </summary>
public sealed class Envelope
{
    public const string ErrorStatus = "error";

    private Envelope(JsonObject root, string en, JsonNode? data, string? status, string? message)
    {
        Root = root;
        En = en;
        Data = data;
        Status = status;
        Message = message;
    }

    /// <summary>The whole envelope object as it arrived.</summary>
    public JsonObject Root { get; }

    /// <summary>The event name; empty when the envelope named none.</summary>
    public string En { get; }

    /// <summary>The event's data: usually an object, an array for list events, null when absent.</summary>
    public JsonNode? Data { get; }

    /// <summary>The data when it is an object, else a new empty object.</summary>
    public JsonObject DataObject => Data as JsonObject ?? new JsonObject();

    /// <summary>The "status" text, or null when the envelope has none.</summary>
    public string? Status { get; }

    /// <summary>The "message" text, or null when the envelope has none.</summary>
    public string? Message { get; }

    public bool IsError => Status == ErrorStatus;

    /// <summary>
    /// A new envelope {"en": en, "data": data} in that order. Missing data becomes an empty object;
    /// data already placed in another tree is copied rather than moved.
    /// </summary>
    public static JsonObject Create(string en, JsonNode? data)
    {
        var body = data switch
        {
            null => new JsonObject(),
            { Parent: not null } => data.DeepClone(),
            _ => data,
        };
        return new JsonObject { ["en"] = en, ["data"] = body };
    }

    /// <summary>A failure answer: {"en", "data": {}, "status": "error", "message"}.</summary>
    public static JsonObject CreateError(string en, string message) => new()
    {
        ["en"] = en,
        ["data"] = new JsonObject(),
        ["status"] = ErrorStatus,
        ["message"] = message,
    };

    /// <summary>
    /// Compact text of {"en": en, "data": data}, written straight from the caller's node, which is
    /// neither moved nor copied into another tree (missing data writes as an empty object).
    /// </summary>
    public static string Text(string en, JsonNode? data)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            Write(writer, en, data);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A fresh writer with the envelope's output settings, for <see cref="Write"/>.</summary>
    public static Utf8JsonWriter NewWriter(System.Buffers.IBufferWriter<byte> output) => new(output, WriterOptions);

    /// <summary>Writes {"en": en, "data": data} as UTF-8 straight from the caller's node (see <see cref="Text"/>).</summary>
    public static void Write(Utf8JsonWriter writer, string en, JsonNode? data)
    {
        writer.WriteStartObject();
        writer.WriteString("en", en);
        writer.WritePropertyName("data");
        if (data is null) { writer.WriteStartObject(); writer.WriteEndObject(); }
        else data.WriteTo(writer);
        writer.WriteEndObject();
    }

    /// <summary>Writes a failure answer as UTF-8; the same shape as <see cref="CreateError"/>.</summary>
    public static void WriteError(Utf8JsonWriter writer, string en, string message)
    {
        writer.WriteStartObject();
        writer.WriteString("en", en);
        writer.WritePropertyName("data");
        writer.WriteStartObject();
        writer.WriteEndObject();
        writer.WriteString("status", ErrorStatus);
        writer.WriteString("message", message);
        writer.WriteEndObject();
    }

    /// <summary>Compact text of a failure answer; see <see cref="CreateError"/>.</summary>
    public static string ErrorText(string en, string message) => Print(CreateError(en, message));

    /// <summary>
    /// Reads a request envelope: a JSON object (duplicate keys refused) whose "en" is a non-empty
    /// string. A missing or non-object "data" reads as an empty object; the data returned is
    /// detached from the envelope, so handlers may keep it or put it into other trees. Never throws.
    /// </summary>
    public static bool TryReadRequest(string? json, out string en, out JsonObject data, out string reason)
    {
        en = "";
        data = new JsonObject();
        if (!JsonText.TryParseObject(json, out var root, out reason))
        {
            reason = "envelope " + reason;
            return false;
        }
        return ReadRequest(root, out en, out data, out reason);
    }

    /// <summary>The same as <see cref="TryReadRequest(string?, out string, out JsonObject, out string)"/>, from UTF-8 bytes.</summary>
    public static bool TryReadRequest(ReadOnlySpan<byte> utf8, out string en, out JsonObject data, out string reason)
    {
        en = "";
        data = new JsonObject();
        if (!JsonText.TryParseObject(utf8, out var root, out reason))
        {
            reason = "envelope " + reason;
            return false;
        }
        return ReadRequest(root, out en, out data, out reason);
    }

    private static bool ReadRequest(JsonObject root, out string en, out JsonObject data, out string reason)
    {
        en = "";
        data = new JsonObject();
        if (!root.TryGetPropertyValue("en", out var name) || name is not JsonValue value
            || value.GetValueKind() != JsonValueKind.String || !value.TryGetValue(out string? text) || text.Length == 0)
        {
            reason = "envelope has no event name";
            return false;
        }
        en = text;
        if (root.TryGetPropertyValue("data", out var body) && body is JsonObject obj)
        {
            root.Remove("data");
            data = obj;
        }
        reason = "";
        return true;
    }

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        // Socket and log text, never HTML; the same escaping as every other printed envelope.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Compact text of an envelope, no white space between tokens.</summary>
    public static string Print(JsonObject envelope) => JsonText.Print(envelope);

    /// <summary>Reads the fields of a deciphered envelope object. Never throws.</summary>
    public static Envelope Read(JsonObject root)
    {
        var en = JRUtility.STRING_ParseAndGetValue(root, "en", "");
        var data = root.TryGetPropertyValue("data", out var d) ? d : null;
        string? status = root.ContainsKey("status") ? JRUtility.STRING_ParseAndGetValue(root, "status", "") : null;
        string? message = root.ContainsKey("message") ? JRUtility.STRING_ParseAndGetValue(root, "message", "") : null;
        return new Envelope(root, en, data, status, message);
    }

    /// <summary>Parses envelope JSON text; false with a reason when it is not a JSON object.</summary>
    public static bool TryParse(string? json, out Envelope envelope, out string reason)
    {
        if (!JsonText.TryParseObject(json, out var root, out reason))
        {
            envelope = Read(new JsonObject());
            reason = "envelope " + reason;
            return false;
        }
        envelope = Read(root);
        return true;
    }
}
