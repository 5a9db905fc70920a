using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"sendMsg": the quick message ("msg") a seated player says to the table.</summary>
public sealed record SendMsgRequest(string Message)
{
    private const string MessageKey = "msg";

    public static SendMsgRequest Read(JsonObject data) => new(RequestText.Read(data, MessageKey));

    /// <summary>True when the text is one of the quick messages; nothing else is relayed.</summary>
    public bool IsQuickMessage => QuickChat.IsQuickMessage(Message);

    public JsonObject ToJson() => new() { [MessageKey] = Message };
}
