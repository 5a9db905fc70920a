using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>"leaveTable" and "leaveClubRoom" from the server: user "uid" left the table.</summary>
public sealed record PlayerLeftMessage(string UserId)
{
    private const string UserIdKey = "uid";

    public static PlayerLeftMessage Read(JsonObject data) => new(JRUtility.STRING_ParseAndGetValue(data, UserIdKey, ""));

    public JsonObject ToJson() => new() { [UserIdKey] = UserId };
}
