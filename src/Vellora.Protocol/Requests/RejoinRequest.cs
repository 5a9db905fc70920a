using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"RJT": back to the table named in the login answer; no "tbid" means whichever table holds the seat.</summary>
public sealed record RejoinRequest(string? TableId)
{
    private const string UserIdKey = "_id";
    private const string TableIdKey = "tbid";

    public static RejoinRequest Read(JsonObject data) => new(RequestText.ReadOptional(data, TableIdKey));

    /// <summary>The request as a client sends it, with its own user id ("_id").</summary>
    public static JsonObject ToJson(string userId, string tableId) => new() { [UserIdKey] = userId, [TableIdKey] = tableId };
}
