using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"inviteGlobalUser": part of a player's name ("name").</summary>
public sealed record InviteSearchRequest(string Name)
{
    public static InviteSearchRequest Read(JsonObject data) => new(RequestText.Read(data, "name"));

    public JsonObject ToJson() => new() { ["name"] = Name };
}
