using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>
/// "createPrivateTable": the stake shown ("bv", sent as a single-precision number), the seats
/// ("ms") and the creator's colour ("kukariColor"); "gameType" and "type" name the game.
/// </summary>
public sealed record CreatePrivateTableRequest(double Stake, IntField Seats, int Colour, string GameType, string Type)
{
    private const string StakeKey = "bv";
    private const string SeatsKey = "ms";
    private const string GameTypeKey = "gameType";
    private const string TypeKey = "type";

    public static CreatePrivateTableRequest Read(JsonObject data) => new(
        JRUtility.DOUBLE_ParseAndGetValue(data, StakeKey, 0),
        IntField.Read(data, SeatsKey),
        JRUtility.INT_ParseAndGetValue(data, QuickPlayRequest.ColourKey, 0),
        RequestText.Read(data, GameTypeKey),
        RequestText.Read(data, TypeKey));

    /// <summary>The request as the private-table screen sends it: a normal game of ludo.</summary>
    public static JsonObject ToJson(double stake, int seats, int colour) => new()
    {
        [GameTypeKey] = "ludo",
        [TypeKey] = "normal",
        [StakeKey] = (float)stake,
        [SeatsKey] = seats,
        [QuickPlayRequest.ColourKey] = colour,
    };
}
