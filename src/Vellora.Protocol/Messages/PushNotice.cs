using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>The payload of a push message ("notificationData"): its "type" and, for a refund, the "message" to show.</summary>
public sealed record PushNotice(string Type, string Message)
{
    public const string TypeKey = "type";
    public const string MessageKey = "message";

    public static PushNotice Read(JsonObject payload) => new(
        JRUtility.STRING_ParseAndGetValue(payload, TypeKey, ""),
        JRUtility.STRING_ParseAndGetValue(payload, MessageKey, ""));

    public bool IsRefund => Type == PushApi.PlayRefunded;

    public bool IsInvitation => Type == PushApi.PlayInvitation;

    public bool IsOperatorNotice => Type == PushApi.OperatorNotice;

    /// <summary>A notice the player reads as it stands: a refund or a word from the server's operator.</summary>
    public bool IsShownAsAlert => IsRefund || IsOperatorNotice;

    /// <summary>True when the payload names a type at all; one without is no notice.</summary>
    public static bool HasType(JsonObject payload) => payload.ContainsKey(TypeKey);

    /// <summary>A refund's payload, as the server queues it.</summary>
    public static JsonObject Refund(string message) => new() { [TypeKey] = PushApi.PlayRefunded, [MessageKey] = message };

    /// <summary>A word from the server's operator, as the console queues it.</summary>
    public static JsonObject Operator(string message) => new() { [TypeKey] = PushApi.OperatorNotice, [MessageKey] = message };
}
