using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"RJT": back to the table named in the login answer; no "tbid" means whichever table holds the seat.</summary>
public sealed record RejoinRequest(string? TableId)
{
    public static RejoinRequest Read(JsonObject data) => new(RequestText.ReadOptional(data, "tbid"));
}
