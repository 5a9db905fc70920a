using System.Text.Json.Nodes;
using Vellora.Protocol.Requests;

namespace Vellora.Client.Session;

/// <summary>
/// Prints an envelope for the log with the device identifier's fields and the sign-in token blanked
/// out and the social providers' user ids masked down to their first and last two characters.
/// </summary>
public static class LogMask
{
    private static readonly HashSet<string> Hidden = new(StringComparer.OrdinalIgnoreCase)
    {
        "DeviceId", "SerialNumber", LoginRequest.TokenField,
    };

    // The Facebook, Google and Apple user ids, as the login request and response name them.
    private static readonly HashSet<string> ProviderIds = new(LoginRequest.ProviderIdField.Values, StringComparer.OrdinalIgnoreCase);

    public static string Masked(JsonNode? node) => Masked(node, null);

    /// <summary>As <see cref="Masked(JsonNode?)"/>, with one more field that holds a provider id
    /// (a provider's own answer names it "id").</summary>
    public static string Masked(JsonNode? node, string? providerIdKey)
    {
        if (node is null)
            return "null";
        JsonNode copy = node.DeepClone();
        Mask(copy, providerIdKey);
        return copy.ToJsonString();
    }

    /// <summary>An id for the log: its first and last two characters; shorter ids are hidden whole.</summary>
    public static string MaskId(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return "";
        return id.Length <= 4 ? "***" : string.Concat(id.AsSpan(0, 2), "***", id.AsSpan(id.Length - 2));
    }

    private static void Mask(JsonNode? node, string? providerIdKey)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (string key in obj.Select(p => p.Key).ToList())
                {
                    if (Hidden.Contains(key))
                        obj[key] = "***";
                    else if ((ProviderIds.Contains(key) || key == providerIdKey) && obj[key] is JsonValue value)
                        obj[key] = MaskId(value.TryGetValue(out string? text) ? text : value.ToJsonString());
                    else
                        Mask(obj[key], providerIdKey);
                }
                break;
            case JsonArray array:
                foreach (JsonNode? item in array)
                    Mask(item, providerIdKey);
                break;
        }
    }
}
