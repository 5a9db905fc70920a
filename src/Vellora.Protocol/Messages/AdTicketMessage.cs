using System.Text.Json.Nodes;
using Vellora.Protocol.Requests;

namespace Vellora.Protocol.Messages;

/// <summary>"adViewStart" answered: the view's ticket and the video's length in seconds; "adViewEnd" answers with the ticket alone.</summary>
public sealed record AdTicketMessage(string Ticket, float Seconds)
{
    /// <summary>A missing length reads as <paramref name="defaultSeconds"/>.</summary>
    public static AdTicketMessage Read(JsonObject data, float defaultSeconds) => new(
        JRUtility.STRING_ParseAndGetValue(data, AdViewEndRequest.TicketField, ""),
        JRUtility.FLOAT_ParseAndGetValue(data, AdViewEndRequest.SecondsField, defaultSeconds));

    /// <summary>"adViewStart" answered.</summary>
    public static JsonObject ToJson(string ticket, double seconds) => new()
    {
        [AdViewEndRequest.TicketField] = ticket,
        [AdViewEndRequest.SecondsField] = seconds,
    };
}
