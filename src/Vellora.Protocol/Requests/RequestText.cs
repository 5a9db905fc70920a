using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>Text fields of requests: the string reader's text, with a missing field or JSON null read as "".</summary>
public static class RequestText
{
    public static string Read(JsonObject data, string key) =>
        data.TryGetPropertyValue(key, out var node) && node is not null
            ? JRUtility.STRING_ParseAndGetValue(data, key, "")
            : "";

    /// <summary>The text, or null when the field is missing.</summary>
    public static string? ReadOptional(JsonObject data, string key) =>
        data.ContainsKey(key) ? Read(data, key) : null;
}
