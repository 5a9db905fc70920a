using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"handelBuddyReq": 1 accepts, anything else rejects the request named by its token "s", sent by "_id".</summary>
public sealed record BuddyAnswerRequest(bool Accepted, string Token, string SenderId)
{
    public static BuddyAnswerRequest Read(JsonObject data) => new(
        JRUtility.INT_ParseAndGetValue(data, "accepted", 0) == 1,
        RequestText.Read(data, "s"),
        RequestText.Read(data, "_id"));

    public JsonObject ToJson() => new() { ["accepted"] = Accepted ? 1 : 0, ["s"] = Token, ["_id"] = SenderId };
}
