/*
 * Pins how SocketIoPacket.Parse reads raw frames and how SocketIoFrames writes them. Two theories
 * give Parse a string and check the resulting packet, one for accepted frames and one for refused
 * ones. A third parses UTF-8 bytes, because the event argument is then read back out of that same
 * buffer. The last test compares written frames with literal text and sends one back through
 * Parse. The tests share no state, so their order does not matter.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vellora.Server.Transport;

namespace Vellora.Server.Tests.Transport;

public class SocketIoPacketTests
{
    /// <summary>
    /// Each row gives a frame, then the expected kind, namespace and event name. In "4217[...]" the
    /// 17 between packet type and array is an ack id and must not leak into the name, while
    /// "42[17,{}]" has a numeric name that is read as the text "17". Acks and pending binary
    /// packets leave the name empty even when their array starts with a string.
    /// </summary>
    [Theory]
    [InlineData("2", SocketIoPacketKind.Ping, "/", "")]
    [InlineData("3", SocketIoPacketKind.Pong, "/", "")]
    [InlineData("1", SocketIoPacketKind.Close, "/", "")]
    [InlineData("6", SocketIoPacketKind.Noop, "/", "")]
    [InlineData("0", SocketIoPacketKind.Noop, "/", "")]
    [InlineData("40", SocketIoPacketKind.Connect, "/", "")]
    [InlineData("40{\"token\":\"x\"}", SocketIoPacketKind.Connect, "/", "")]
    [InlineData("40/admin,", SocketIoPacketKind.Connect, "/admin", "")]
    [InlineData("41", SocketIoPacketKind.Disconnect, "/", "")]
    [InlineData("42[\"hb\",{}]", SocketIoPacketKind.Event, "/", "hb")]
    [InlineData("42[\"req\"]", SocketIoPacketKind.Event, "/", "req")]
    [InlineData("42 [\"hb\"] ", SocketIoPacketKind.Event, "/", "hb")]
    [InlineData("4217[\"req\",{\"data\":\"x\"}]", SocketIoPacketKind.Event, "/", "req")]
    [InlineData("42/chat,[\"sendMsg\",{}]", SocketIoPacketKind.Event, "/chat", "sendMsg")]
    [InlineData("42[17,{}]", SocketIoPacketKind.Event, "/", "17")]
    [InlineData("43[\"ack\"]", SocketIoPacketKind.Ack, "/", "")]
    [InlineData("437[]", SocketIoPacketKind.Ack, "/", "")]
    [InlineData("451-[\"x\",{\"_placeholder\":true,\"num\":0}]", SocketIoPacketKind.BinaryPending, "/", "")]
    public void Good_frames_are_read(string frame, SocketIoPacketKind kind, string nsp, string eventName)
    {
        var packet = SocketIoPacket.Parse(frame);
        Assert.Equal(kind, packet.Kind);
        Assert.Equal(nsp, packet.Namespace);
        Assert.Equal(eventName, packet.EventName);
    }

    // The frames the official server closes a connection for (tried against it with raw frames).
    [Theory]
    [InlineData("")]
    [InlineData("9")]
    [InlineData("x42[\"hb\"]")]
    [InlineData("4")]
    [InlineData("47")]
    [InlineData("40garbage")]
    [InlineData("40[1]")]
    [InlineData("41{}")]
    [InlineData("42")]
    [InlineData("42[]")]
    [InlineData("42{\"en\":\"hb\"}")]
    [InlineData("42[{},{}]")]
    [InlineData("42[\"req\",{\"data\":")]
    [InlineData("42[\"req\"]trailing")]
    [InlineData("42[null]")]
    [InlineData("42[\"connect\"]")]
    [InlineData("42[\"disconnecting\",{}]")]
    [InlineData("42abc[\"hb\"]")]
    [InlineData("42-1[\"hb\"]")]
    [InlineData("43")]
    [InlineData("43{}")]
    [InlineData("44{\"message\":\"x\"}")]
    [InlineData("45-[\"x\"]")]
    [InlineData("450-[\"x\"]")]
    public void Garbage_is_invalid_with_a_reason_and_never_throws(string frame)
    {
        // A refusal has to come back as a packet of kind Invalid with a reason; an exception from
        // Parse would fail the row.
        var packet = SocketIoPacket.Parse(frame);
        Assert.Equal(SocketIoPacketKind.Invalid, packet.Kind);
        Assert.NotEmpty(packet.Error);
    }

    /// <summary>
    /// The expected argument is the raw JSON text of the array's second element. The "a,]" row
    /// shows that a comma or bracket inside a string must not end it, and later elements are left
    /// out.
    /// </summary>
    [Theory]
    [InlineData("42[\"req\",{\"data\":\"abc\"},\"ignored\"]", "{\"data\":\"abc\"}")]
    [InlineData("4217[\"req\", \"a,]\" ,1]", "\"a,]\"")]
    [InlineData("42/chat,[\"x\",[1,[2]]]", "[1,[2]]")]
    [InlineData("42[\"n\",-1.5e3]", "-1.5e3")]
    [InlineData("42[\"req\"]", "")]
    public void An_event_points_at_its_first_argument_and_one_without_has_none(string frame, string argument)
    {
        // The array is kept because ArgumentOf needs the same bytes that Parse read.
        var bytes = Encoding.UTF8.GetBytes(frame);
        var packet = SocketIoPacket.Parse(bytes);
        Assert.Equal(argument, Encoding.UTF8.GetString(packet.ArgumentOf(bytes).Span));
    }

    [Fact]
    public void Server_frames_have_the_shapes_clients_expect()
    {
        // Skips the one-character packet type so that the rest parses as JSON.
        var open = JsonNode.Parse(SocketIoFrames.Open("abc", 2500, 5000, 1000)[1..])!;
        Assert.Equal("abc", (string?)open["sid"]);
        Assert.Empty(open["upgrades"]!.AsArray());
        Assert.Equal(2500, (int?)open["pingInterval"]);
        Assert.Equal(5000, (int?)open["pingTimeout"]);
        Assert.Equal(1000, (int?)open["maxPayload"]);

        // Exact text is compared, so property order and spacing count. The root namespace is left
        // out, "/x" is followed by a comma, and a null argument is written as {}.
        Assert.Equal("40{\"sid\":\"s1\"}", SocketIoFrames.ConnectAck("s1"));
        Assert.Equal("44/x,{\"message\":\"Invalid namespace\"}", SocketIoFrames.ConnectError("/x", "Invalid namespace"));
        Assert.Equal("42[\"hb\",{}]", SocketIoFrames.Event("hb", null));
        // Parsed back instead of compared as text, since JSON allows more than one escape for the
        // quote.
        var text = Encoding.UTF8.GetBytes(SocketIoFrames.Event("res", new JsonObject { ["data"] = "q\"" }));
        var quoted = SocketIoPacket.Parse(text);
        Assert.Equal(("res", "q\""), (quoted.EventName, (string?)JsonNode.Parse(quoted.ArgumentOf(text).Span)!["data"]));
    }
}
