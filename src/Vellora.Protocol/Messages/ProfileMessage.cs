using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>
/// "userProfile" answered: a player's card. "if" is 1 when the asker and the player are buddies;
/// "normalStatus" and "privateStatus" count the public and private games played and won, as text.
/// </summary>
public sealed record ProfileMessage(
    string Id,
    string UserName,
    WireNumber Chips,
    string Picture,
    int IsFriend,
    string PublicPlayed,
    string PublicWon,
    string PrivatePlayed,
    string PrivateWon)
{
    private const string IdKey = "_id";
    private const string UserNameKey = "userName";
    private const string ChipsKey = "chips";
    private const string PictureKey = "pp";
    private const string IsFriendKey = "if";
    private const string PublicKey = "normalStatus";
    private const string PrivateKey = "privateStatus";

    public static ProfileMessage Read(JsonObject data)
    {
        var normal = data[PublicKey];
        var privateStatus = data[PrivateKey];
        return new ProfileMessage(
            JRUtility.STRING_ParseAndGetValue(data, IdKey, ""),
            JRUtility.STRING_ParseAndGetValue(data, UserNameKey, ""),
            WireNumber.Read(data, ChipsKey, 0),
            JRUtility.STRING_ParseAndGetValue(data, PictureKey, ""),
            JRUtility.INT_ParseAndGetValue(data, IsFriendKey, 0),
            JRUtility.STRING_ParseAndGetValue(normal, GamesRecord.PlayedKey, ""),
            JRUtility.STRING_ParseAndGetValue(normal, GamesRecord.WonKey, ""),
            JRUtility.STRING_ParseAndGetValue(privateStatus, GamesRecord.PlayedKey, ""),
            JRUtility.STRING_ParseAndGetValue(privateStatus, GamesRecord.WonKey, ""));
    }

    public JsonObject ToJson() => new()
    {
        [IdKey] = Id,
        [UserNameKey] = UserName,
        [ChipsKey] = Chips.ToNode(),
        [PictureKey] = Picture,
        [IsFriendKey] = IsFriend,
        [PublicKey] = new JsonObject { [GamesRecord.PlayedKey] = PublicPlayed, [GamesRecord.WonKey] = PublicWon },
        [PrivateKey] = new JsonObject { [GamesRecord.PlayedKey] = PrivatePlayed, [GamesRecord.WonKey] = PrivateWon },
    };
}

/// <summary>Games played and won, as the profile card and the win leaderboard name them.</summary>
public static class GamesRecord
{
    public const string PlayedKey = "gamePlayed";
    public const string WonKey = "gameWon";
}
