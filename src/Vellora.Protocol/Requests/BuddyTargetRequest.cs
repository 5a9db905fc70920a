using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"addBuddy", "removeBuddy", "blockUser", "unBlockBuddy": the other player's user id ("BuId").</summary>
public sealed record BuddyTargetRequest(string BuddyId)
{
    public const string Key = "BuId";

    public static BuddyTargetRequest Read(JsonObject data) => new(RequestText.Read(data, Key));

    public JsonObject ToJson() => new() { [Key] = BuddyId };
}
