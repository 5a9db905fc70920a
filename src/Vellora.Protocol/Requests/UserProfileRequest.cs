using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"userProfile": whose card to show, by user id text.</summary>
public sealed record UserProfileRequest(string UserId)
{
    private const string UserIdKey = "userId";

    public static UserProfileRequest Read(JsonObject data) => new(RequestText.Read(data, UserIdKey));

    public static JsonObject ToJson(string userId) => new() { [UserIdKey] = userId };
}
