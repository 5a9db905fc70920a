using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>"TUT": seat "si" let a turn run out; "TCount" is how many in a row.</summary>
public sealed record MissedTurnMessage(int Seat, int Count)
{
    private const string SeatKey = "si";
    private const string CountKey = "TCount";

    public static MissedTurnMessage Read(JsonObject data) => new(
        JRUtility.INT_ParseAndGetValue(data, SeatKey, 0),
        JRUtility.INT_ParseAndGetValue(data, CountKey, 0));

    public JsonObject ToJson() => new() { [SeatKey] = Seat, [CountKey] = Count };
}
