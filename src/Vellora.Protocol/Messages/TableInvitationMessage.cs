using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>"inviteOnTableUser" to the player invited: the inviter ("senderUser", "pp"), the table ("tableId") and its boot ("bootAmount").</summary>
public sealed record TableInvitationMessage(string Picture, string TableId, string SenderUser, WireNumber BootAmount)
{
    private const string PictureKey = "pp";
    private const string TableIdKey = "tableId";
    private const string SenderUserKey = "senderUser";
    private const string BootAmountKey = "bootAmount";

    public static TableInvitationMessage Read(JsonObject data) => new(
        JRUtility.STRING_ParseAndGetValue(data, PictureKey, ""),
        JRUtility.STRING_ParseAndGetValue(data, TableIdKey, ""),
        JRUtility.STRING_ParseAndGetValue(data, SenderUserKey, ""),
        WireNumber.Read(data, BootAmountKey, 0));

    public JsonObject ToJson() => new()
    {
        [PictureKey] = Picture,
        [TableIdKey] = TableId,
        [SenderUserKey] = SenderUser,
        [BootAmountKey] = BootAmount.ToNode(),
    };

    /// <summary>The push payload that stands in for the card while the invitee is away.</summary>
    public static JsonObject PushPayload(string tableId, string senderUser) => new()
    {
        [PushNotice.TypeKey] = PushApi.PlayInvitation,
        [TableIdKey] = tableId,
        [SenderUserKey] = senderUser,
    };
}
