using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>
/// One row of "leaderBoard" or "leaderBoardWinRatio" (each a bare array of rows); the win list adds
/// "classicStatus" with the games played and won.
/// </summary>
public sealed record LeaderboardEntryMessage(string Id, string UserName, string Picture, WireNumber Chips, LeaderboardEntryMessage.Games? Record)
{
    public readonly record struct Games(int Played, int Won);

    private const string IdKey = "_id";
    private const string UserNameKey = "userName";
    private const string PictureKey = "pp";
    private const string ChipsKey = "chips";
    private const string RecordKey = "classicStatus";

    /// <summary>"classicStatus" counts as present whatever it holds; unreadable counts are 0.</summary>
    public static LeaderboardEntryMessage Read(JsonObject entry) => new(
        JRUtility.STRING_ParseAndGetValue(entry, IdKey, ""),
        JRUtility.STRING_ParseAndGetValue(entry, UserNameKey, ""),
        JRUtility.STRING_ParseAndGetValue(entry, PictureKey, ""),
        WireNumber.Read(entry, ChipsKey, 0),
        entry.TryGetPropertyValue(RecordKey, out var games)
            ? new Games(JRUtility.INT_ParseAndGetValue(games, GamesRecord.PlayedKey, 0), JRUtility.INT_ParseAndGetValue(games, GamesRecord.WonKey, 0))
            : null);

    public JsonObject ToJson()
    {
        var entry = new JsonObject { [IdKey] = Id, [UserNameKey] = UserName, [PictureKey] = Picture, [ChipsKey] = Chips.ToNode() };
        if (Record is { } r)
            entry[RecordKey] = new JsonObject { [GamesRecord.PlayedKey] = r.Played, [GamesRecord.WonKey] = r.Won };
        return entry;
    }
}
