using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>"UTS": seat "nt" plays for "turnTime" seconds; "dvp" is where that seat's tokens stand on the server's board.</summary>
public sealed record TurnStartMessage(int Seat, double TurnTime, IReadOnlyList<int>? Tokens)
{
    private const string SeatKey = "nt";
    private const string TurnTimeKey = "turnTime";
    private const string TokensKey = "dvp";

    /// <summary>A JSON null token reads as 0; "dvp" that is no array reads as no tokens.</summary>
    public static TurnStartMessage Read(JsonObject data) => new(
        JRUtility.INT_ParseAndGetValue(data, SeatKey, 0),
        JRUtility.DOUBLE_ParseAndGetValue(data, TurnTimeKey, 0),
        data.TryGetPropertyValue(TokensKey, out var tokens) ? JRUtility.INT_ElementValues(tokens, 0) : null);

    public JsonObject ToJson()
    {
        var data = new JsonObject { [SeatKey] = Seat, [TurnTimeKey] = TurnTime };
        if (Tokens is not null) data[TokensKey] = PlayerMessage.IntArray(Tokens);
        return data;
    }
}
