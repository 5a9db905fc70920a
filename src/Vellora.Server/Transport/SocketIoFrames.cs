/*
 * Builds the Socket.IO text frames a client receives, as strings. The leading digit is the
 * Engine.IO packet type and, after a 4, the next digit is the Socket.IO type, the same layout
 * SocketIoPacket.Parse reads. Fixed frames are constants; the others put that prefix ahead of
 * serialized JSON.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vellora.Server.Transport;

/// <summary>The text frames the server sends.</summary>
public static class SocketIoFrames
{
    public const string Ping = "2";
    public const string Pong = "3";
    public const string Disconnect = "41";
    public const string HeartbeatReply = "42[\"hb\",{}]";

    /// <summary>The heartbeat answer as ready WebSocket frame bytes, shared by every connection.</summary>
    public static readonly OutboundFrame HeartbeatReplyFrame = OutboundFrame.Constant(WebSocketFraming.ConstantText(HeartbeatReply));

    public static string Open(string sid, int pingIntervalMs, int pingTimeoutMs, int maxPayload) =>
        "0" + JsonSerializer.Serialize(new JsonObject
        {
            ["sid"] = sid,
            ["upgrades"] = new JsonArray(),
            ["pingInterval"] = pingIntervalMs,
            ["pingTimeout"] = pingTimeoutMs,
            ["maxPayload"] = maxPayload,
        });

    /// <summary>Always with the body: some clients take a bare "40" as a failed connect.</summary>
    public static string ConnectAck(string socketId) =>
        "40" + JsonSerializer.Serialize(new JsonObject { ["sid"] = socketId });

    /// <summary>
    /// The comma ends the namespace and nsp goes in unescaped, so it must hold no comma itself:
    /// "/chat" gives 44/chat,{"message":...}.
    /// </summary>
    public static string ConnectError(string nsp, string message) =>
        "44" + nsp + "," + JsonSerializer.Serialize(new JsonObject { ["message"] = message });

    public static string Event(string name, JsonNode? argument)
    {
        // Serializing the name escapes any quotes in it. A null argument is sent as {}, so "hb"
        // with null gives exactly HeartbeatReply.
        var text = new StringBuilder("42[");
        text.Append(JsonSerializer.Serialize(name));
        text.Append(',');
        text.Append(argument is null ? "{}" : argument.ToJsonString());
        text.Append(']');
        return text.ToString();
    }
}
