using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>The payload of a push message ("notificationData"): its "type" and, for a refund, the "message" to show.</summary>
public sealed record PushNotice(string Type, string Message)
{
    private const string TypeKey = "type";
    private const string MessageKey = "message";

    public static PushNotice Read(JsonObject payload) => new(
        JRUtility.STRING_ParseAndGetValue(payload, TypeKey, ""),
        JRUtility.STRING_ParseAndGetValue(payload, MessageKey, ""));

    public bool IsRefund => Type == PushApi.PlayRefunded;

    public bool IsInvitation => Type == PushApi.PlayInvitation;
}
