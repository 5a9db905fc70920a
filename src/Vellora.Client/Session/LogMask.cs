using System.Text.Json.Nodes;

namespace Vellora.Client.Session;

/// <summary>Prints an envelope for the log with the device identifier's fields blanked out.</summary>
public static class LogMask
{
    private static readonly HashSet<string> Hidden = new(StringComparer.OrdinalIgnoreCase) { "DeviceId", "SerialNumber" };

    public static string Masked(JsonNode? node)
    {
        if (node is null)
            return "null";
        JsonNode copy = node.DeepClone();
        Mask(copy);
        return copy.ToJsonString();
    }

    private static void Mask(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (string key in obj.Select(p => p.Key).ToList())
                {
                    if (Hidden.Contains(key))
                        obj[key] = "***";
                    else
                        Mask(obj[key]);
                }
                break;
            case JsonArray array:
                foreach (JsonNode? item in array)
                    Mask(item);
                break;
        }
    }
}
