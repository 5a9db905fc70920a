using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>
/// "createPrivateTable": the stake shown ("bv", sent as a single-precision number), the seats
/// ("ms") and the creator's colour ("kukariColor"); "gameType" and "type" name the game.
/// </summary>
public sealed record CreatePrivateTableRequest(double Stake, IntField Seats, int Colour, string GameType, string Type)
{
    public static CreatePrivateTableRequest Read(JsonObject data) => new(
        JRUtility.DOUBLE_ParseAndGetValue(data, "bv", 0),
        IntField.Read(data, "ms"),
        JRUtility.INT_ParseAndGetValue(data, "kukariColor", 0),
        RequestText.Read(data, "gameType"),
        RequestText.Read(data, "type"));
}
