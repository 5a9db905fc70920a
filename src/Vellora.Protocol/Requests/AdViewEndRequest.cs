using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"adViewEnd": the ticket of the rewarded view that ended. "adViewStart" answers with the ticket and the video's length.</summary>
public sealed record AdViewEndRequest(string Ticket)
{
    public const string TicketField = "ticket";
    public const string SecondsField = "seconds";
    public const int MaxTicketLength = 64;

    public static AdViewEndRequest Read(JsonObject data) => new(RequestText.Read(data, TicketField));

    public JsonObject ToJson() => new() { [TicketField] = Ticket };
}
