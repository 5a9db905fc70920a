/*
 * Converts a rename request to and from JSON, both directions sharing one key.
 */
using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"UMP": a new display name as typed.</summary>
public sealed record RenameRequest(string UserName)
{
    public const string UserNameKey = "un";

    /// <summary>
    /// A missing or null name gives "", not an exception.
    /// </summary>
    public static RenameRequest Read(JsonObject data) => new(RequestText.Read(data, UserNameKey));

    public JsonObject ToJson() => new() { [UserNameKey] = UserName };
}
