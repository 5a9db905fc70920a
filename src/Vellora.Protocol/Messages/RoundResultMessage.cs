using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>
/// "userWinner": the winner ("user", a list of one <see cref="PlayerMessage"/>) takes pot "pv";
/// "pi" lists every player; the next round starts in "time" seconds (the fair dice add the seed).
/// </summary>
public sealed record RoundResultMessage(WireNumber Pot, JsonObject? Winner, IReadOnlyList<JsonObject> Players, double Time)
{
    public const double DefaultTime = 6;

    private const string PotKey = "pv";
    private const string WinnerKey = "user";
    private const string PlayersKey = "pi";
    private const string TimeKey = "time";

    /// <summary>The records are the message's own objects; entries that are no object are left out.</summary>
    public static RoundResultMessage Read(JsonObject data)
    {
        var winner = data[WinnerKey] is JsonArray users && users.Count > 0 ? users[0] as JsonObject : null;
        var players = new List<JsonObject>();
        if (data[PlayersKey] is JsonArray list)
        {
            foreach (var element in list)
            {
                if (element is JsonObject record) players.Add(record);
            }
        }
        return new RoundResultMessage(
            WireNumber.Read(data, PotKey, 0),
            winner,
            players,
            JRUtility.DOUBLE_ParseAndGetValue(data, TimeKey, DefaultTime));
    }

    /// <summary>The message as sent; records that sit in another tree are copied.</summary>
    public JsonObject ToJson()
    {
        var user = new JsonArray();
        if (Winner is not null) user.Add(Own(Winner));
        var pi = new JsonArray();
        foreach (var p in Players) pi.Add(Own(p));
        return new JsonObject { [PotKey] = Pot.ToNode(), [WinnerKey] = user, [PlayersKey] = pi, [TimeKey] = Time };
    }

    private static JsonNode Own(JsonObject o) => o.Parent is null ? o : o.DeepClone();
}
