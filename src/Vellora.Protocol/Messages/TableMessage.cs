using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>
/// "GT": the whole table, from which a client rebuilds its board. "Timer" is the seconds gone of
/// the countdown or left of the turn, "tos" the seat whose turn it is, "pi" the seated players
/// (<see cref="PlayerMessage"/>).
/// </summary>
public sealed record TableMessage(
    string Id,
    string Name,
    WireNumber Seats,
    WireNumber Present,
    double TurnSeconds,
    WireNumber Boot,
    WireNumber Pot,
    int ModeType,
    string Status,
    string PrivateCode,
    double Timer,
    int TurnSeat,
    IReadOnlyList<JsonObject> Players)
{
    private const string IdKey = "_id";
    private const string NameKey = "name";
    private const string SeatsKey = "ms";
    private const string PresentKey = "ap";
    private const string TurnSecondsKey = "userTurnTimer";
    private const string BootKey = "tblBootedAmount";
    private const string PotKey = "pv";
    private const string ModeTypeKey = "modeType";
    private const string StatusKey = "tst";
    private const string PrivateCodeKey = "privateTableCode";
    private const string TimerKey = "Timer";
    private const string TurnSeatKey = "tos";
    private const string PlayersKey = "pi";

    /// <summary>
    /// The player records are the message's own objects, kept as sent; entries that are no object
    /// or name no seat are left out, and "pi" that is no array seats nobody.
    /// </summary>
    public static TableMessage Read(JsonObject data)
    {
        var players = new List<JsonObject>();
        if (data[PlayersKey] is JsonArray list)
        {
            foreach (var element in list)
            {
                if (element is JsonObject record && PlayerMessage.HasSeat(record)) players.Add(record);
            }
        }
        return new TableMessage(
            JRUtility.STRING_ParseAndGetValue(data, IdKey, ""),
            JRUtility.STRING_ParseAndGetValue(data, NameKey, ""),
            WireNumber.Read(data, SeatsKey, 0),
            WireNumber.Read(data, PresentKey, 0),
            JRUtility.DOUBLE_ParseAndGetValue(data, TurnSecondsKey, 0),
            WireNumber.Read(data, BootKey, 0),
            WireNumber.Read(data, PotKey, 0),
            JRUtility.INT_ParseAndGetValue(data, ModeTypeKey, 0),
            JRUtility.STRING_ParseAndGetValue(data, StatusKey, ""),
            JRUtility.STRING_ParseAndGetValue(data, PrivateCodeKey, ""),
            JRUtility.DOUBLE_ParseAndGetValue(data, TimerKey, 0),
            JRUtility.INT_ParseAndGetValue(data, TurnSeatKey, 0),
            players);
    }

    /// <summary>The seat whose turn it is, or <paramref name="fallback"/> when the message names none.</summary>
    public static int ReadTurnSeat(JsonObject data, int fallback) => JRUtility.INT_ParseAndGetValue(data, TurnSeatKey, fallback);

    /// <summary>The message as sent; the player records are moved into it, copied when they sit in another tree.</summary>
    public JsonObject ToJson()
    {
        var pi = new JsonArray();
        foreach (var p in Players) pi.Add(p.Parent is null ? p : p.DeepClone());
        return new JsonObject
        {
            [IdKey] = Id,
            [NameKey] = Name,
            [SeatsKey] = Seats.ToNode(),
            [PresentKey] = Present.ToNode(),
            [TurnSecondsKey] = TurnSeconds,
            [BootKey] = Boot.ToNode(),
            [PotKey] = Pot.ToNode(),
            [ModeTypeKey] = ModeType,
            [StatusKey] = Status,
            [PrivateCodeKey] = PrivateCode,
            [TimerKey] = Timer,
            [TurnSeatKey] = TurnSeat,
            [PlayersKey] = pi,
        };
    }
}
