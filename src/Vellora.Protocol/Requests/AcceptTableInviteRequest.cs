using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"acceptTableInviteReq": the invitation's table ("tbid"); "userName" names the inviter for older peers and is not used.</summary>
public sealed record AcceptTableInviteRequest(string TableId)
{
    public static AcceptTableInviteRequest Read(JsonObject data) => new(RequestText.Read(data, "tbid"));

    public static JsonObject ToJson(string senderUser, string tableId) => new() { ["userName"] = senderUser, ["tbid"] = tableId };
}
