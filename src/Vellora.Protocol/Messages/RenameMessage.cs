using System.Text.Json.Nodes;
using Vellora.Protocol.Requests;

namespace Vellora.Protocol.Messages;

/// <summary>"UMP" answered: the name the server stored ("un"); null when the answer names none.</summary>
public sealed record RenameMessage(string? UserName)
{
    public static RenameMessage Read(JsonObject data) =>
        new(data.ContainsKey(RenameRequest.UserNameKey) ? JRUtility.STRING_ParseAndGetValue(data, RenameRequest.UserNameKey, "") : null);

    public static JsonObject ToJson(string userName) => new RenameRequest(userName).ToJson();
}
