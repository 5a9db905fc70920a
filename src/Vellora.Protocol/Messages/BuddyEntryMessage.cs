using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>
/// One player in a list: "buddyList", "blockUserList", "buddyNotification", "inviteFriendsList" and
/// "inviteGlobalUser" each send a bare array of these. "io" 1 is online, "ib" 1 blocked, and "s"
/// the token of a buddy request, returned unchanged with the answer.
/// </summary>
public sealed record BuddyEntryMessage(string Id, string UserName, string Picture, WireNumber Chips, int Online, bool Blocked, string Token)
{
    private const string IdKey = "_id";
    private const string UserNameKey = "userName";
    private const string PictureKey = "pp";
    private const string ChipsKey = "chips";
    private const string OnlineKey = "io";
    private const string BlockedKey = "ib";
    private const string TokenKey = "s";

    /// <summary>An entry that is no object reads as all defaults.</summary>
    public static BuddyEntryMessage Read(JsonNode? entry) => new(
        JRUtility.STRING_ParseAndGetValue(entry, IdKey, ""),
        JRUtility.STRING_ParseAndGetValue(entry, UserNameKey, ""),
        JRUtility.STRING_ParseAndGetValue(entry, PictureKey, ""),
        WireNumber.Read(entry, ChipsKey, 0),
        JRUtility.INT_ParseAndGetValue(entry, OnlineKey, 0),
        JRUtility.INT_ParseAndGetValue(entry, BlockedKey, 0) == 1,
        JRUtility.STRING_ParseAndGetValue(entry, TokenKey, ""));

    public bool IsOnline => Online == 1;

    /// <summary>The entry as sent; "ib" only in the block list, "s" only in the request list.</summary>
    public JsonObject ToJson(bool withToken)
    {
        var entry = new JsonObject
        {
            [IdKey] = Id,
            [UserNameKey] = UserName,
            [PictureKey] = Picture,
            [ChipsKey] = Chips.ToNode(),
            [OnlineKey] = Online,
        };
        if (Blocked) entry[BlockedKey] = 1;
        if (withToken) entry[TokenKey] = Token;
        return entry;
    }
}
