using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>
/// "MUK": the token the player moved ("kukari") and what their client saw: the seat ("si"), whether
/// the move captured ("wk") and the captured token and seat ("okukari", "osi").
/// </summary>
public sealed record MoveRequest(IntField Token, IntField Seat, bool Captures, IntField CapturedToken, IntField CapturedSeat)
{
    public static MoveRequest Read(JsonObject data) => new(
        IntField.Read(data, "kukari"),
        IntField.Read(data, "si"),
        JRUtility.BOOL_ParseAndGetValue(data, "wk", false),
        IntField.Read(data, "okukari"),
        IntField.Read(data, "osi"));
}
