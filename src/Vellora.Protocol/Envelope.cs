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
