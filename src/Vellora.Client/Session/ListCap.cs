using System.Text.Json.Nodes;

namespace Vellora.Client.Session;

/// <summary>
/// Shortens every list in an incoming event to a length the screens can take in one frame. The
/// longest list the game shows is a few hundred entries (buddies, leaderboards); a server that
/// sends more would stall the frame loop while every entry is handled.
/// </summary>
public static class ListCap
{
    public const int MaxListEntries = 1000;

    /// <summary>Cuts every list under <paramref name="node"/> to its first entries; returns how many were dropped.</summary>
    public static int Apply(JsonNode? node, int max = MaxListEntries)
    {
        int dropped = 0;
        var pending = new Stack<JsonNode>();
        if (node is not null)
            pending.Push(node);
        while (pending.Count > 0)
        {
            switch (pending.Pop())
            {
                case JsonArray array:
                    for (int i = array.Count - 1; i >= max; i--)
                    {
                        array.RemoveAt(i);
                        dropped++;
                    }
                    foreach (JsonNode? item in array)
                        if (item is not null)
                            pending.Push(item);
                    break;
                case JsonObject obj:
                    foreach (var (_, value) in obj)
                        if (value is not null)
                            pending.Push(value);
                    break;
            }
        }
        return dropped;
    }
}
