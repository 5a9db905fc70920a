using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"handelBuddyReq": 1 accepts, anything else rejects the request named by its token "s", sent by "_id".</summary>
public sealed record BuddyAnswerRequest(bool Accepted, string Token, string SenderId)
{
    private const string AcceptedKey = "accepted";
    private const string TokenKey = "s";
    private const string SenderIdKey = "_id";

    public static BuddyAnswerRequest Read(JsonObject data) => new(
        JRUtility.INT_ParseAndGetValue(data, AcceptedKey, 0) == 1,
        RequestText.Read(data, TokenKey),
        RequestText.Read(data, SenderIdKey));

    public JsonObject ToJson() => new() { [AcceptedKey] = Accepted ? 1 : 0, [TokenKey] = Token, [SenderIdKey] = SenderId };

    /// <summary>The answer to the player who answered: what they chose, and whose request it was.</summary>
    public static JsonObject AnswerJson(bool accepted, string senderId) => new() { [AcceptedKey] = accepted ? 1 : 0, [SenderIdKey] = senderId };
}
