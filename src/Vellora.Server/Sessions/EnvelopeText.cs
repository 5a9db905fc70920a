using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vellora.Server.Sessions;

/// <summary>The plaintext event envelope: {"en": name, "data": value} with "status"/"message" on errors.</summary>
public static class EnvelopeText
{
    // Written by hand so the caller's node is never moved into another tree.
    public static string Build(string en, JsonNode? data) =>
        "{\"en\":" + JsonSerializer.Serialize(en) + ",\"data\":" + (data?.ToJsonString() ?? "{}") + "}";

    public static string BuildError(string en, string message) =>
        new JsonObject { ["en"] = en, ["data"] = new JsonObject(), ["status"] = "error", ["message"] = message }
            .ToJsonString();

    /// <summary>
    /// Reads a request envelope. Null when it is not an object with a string "en"; a missing or
    /// non-object "data" reads as an empty object.
    /// </summary>
    public static (string En, JsonObject Data)? TryParse(string json)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException) { return null; }
        if (root is not JsonObject envelope) return null;
        if (envelope["en"] is not JsonValue name || !name.TryGetValue<string>(out var en) || en.Length == 0) return null;
        var data = envelope["data"] as JsonObject;
        if (data is not null) envelope.Remove("data");
        return (en, data ?? new JsonObject());
    }
}
