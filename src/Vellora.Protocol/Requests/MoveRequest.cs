using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>
/// "MUK": the token the player moved ("kukari") and what their client saw: the seat ("si"), whether
/// the move captured ("wk") and the captured token and seat ("okukari", "osi").
/// </summary>
public sealed record MoveRequest(IntField Token, IntField Seat, bool Captures, IntField CapturedToken, IntField CapturedSeat)
{
    public const string TokenKey = "kukari";
    public const string SeatKey = "si";
    public const string CapturesKey = "wk";
    public const string CapturedTokenKey = "okukari";
    public const string CapturedSeatKey = "osi";

    public static MoveRequest Read(JsonObject data) => new(
        IntField.Read(data, TokenKey),
        IntField.Read(data, SeatKey),
        JRUtility.BOOL_ParseAndGetValue(data, CapturesKey, false),
        IntField.Read(data, CapturedTokenKey),
        IntField.Read(data, CapturedSeatKey));

    /// <summary>The request as a client sends it: the seat is the sender's own, "okukari" and "osi" come only with a capture.</summary>
    public static JsonObject ToJson(int token, (int Token, int Seat)? captured)
    {
        var data = new JsonObject
        {
            [TokenKey] = token,
            [CapturesKey] = captured is not null,
        };
        if (captured is { } c)
        {
            data[CapturedTokenKey] = c.Token;
            data[CapturedSeatKey] = c.Seat;
        }
        return data;
    }
}
