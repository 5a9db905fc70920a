using System.Text.Json.Nodes;
using Vellora.Protocol.Requests;

namespace Vellora.Protocol.Messages;

/// <summary>
/// "MUK" relayed to the table: seat "si" moved token "kukari"; "wk" tells whether it captured,
/// and then "okukari" and "osi" name the token sent home and its seat. The same fields as the request.
/// </summary>
public sealed record MoveMessage(int Seat, int Token, MoveMessage.Capture? Captured)
{
    public readonly record struct Capture(int Token, int Seat);

    /// <summary>Seat and token are read as numbers and cut to whole ones.</summary>
    public static MoveMessage Read(JsonObject data) => new(
        (int)JRUtility.DOUBLE_ParseAndGetValue(data, MoveRequest.SeatKey, 0),
        (int)JRUtility.DOUBLE_ParseAndGetValue(data, MoveRequest.TokenKey, 0),
        JRUtility.BOOL_ParseAndGetValue(data, MoveRequest.CapturesKey, false)
            ? new Capture(JRUtility.INT_ParseAndGetValue(data, MoveRequest.CapturedTokenKey, 0),
                JRUtility.INT_ParseAndGetValue(data, MoveRequest.CapturedSeatKey, 0))
            : null);

    public JsonObject ToJson()
    {
        var data = new JsonObject
        {
            [MoveRequest.SeatKey] = Seat,
            [MoveRequest.TokenKey] = Token,
            [MoveRequest.CapturesKey] = Captured is not null,
        };
        if (Captured is { } c)
        {
            data[MoveRequest.CapturedTokenKey] = c.Token;
            data[MoveRequest.CapturedSeatKey] = c.Seat;
        }
        return data;
    }
}
