using System.Text.Json;

namespace Vellora.Server.Transport;

/// <summary>
/// One parsed client frame. For an event, <see cref="EventName"/> and the first argument
/// (<see cref="Argument"/>, undefined when the event had none); <see cref="Error"/> says why a frame is invalid.
/// </summary>
public readonly record struct SocketIoPacket(
    SocketIoPacketKind Kind,
    string Namespace = "/",
    string EventName = "",
    JsonElement Argument = default,
    string Error = "")
{
    public static SocketIoPacket Invalid(string why) => new(SocketIoPacketKind.Invalid, Error: why);

    /// <summary>Parses one text frame; never throws.</summary>
    public static SocketIoPacket Parse(string frame)
    {
        if (frame.Length == 0) return Invalid("empty frame");
        switch (frame[0])
        {
            case '1': return new SocketIoPacket(SocketIoPacketKind.Close);
            case '2': return new SocketIoPacket(SocketIoPacketKind.Ping);
            case '3': return new SocketIoPacket(SocketIoPacketKind.Pong);
            case '5':
            case '6': return new SocketIoPacket(SocketIoPacketKind.Noop);
            case '4': return ParseSocketIo(frame.AsSpan(1));
            default: return Invalid("unknown Engine.IO packet type");
        }
    }

    private static SocketIoPacket ParseSocketIo(ReadOnlySpan<char> body)
    {
        if (body.Length == 0) return Invalid("empty Socket.IO packet");
        var type = body[0];
        var rest = body[1..];
        if (type is < '0' or > '6') return Invalid("unknown Socket.IO packet type");
        if (type is '5' or '6') return new SocketIoPacket(SocketIoPacketKind.Unsupported, Error: "binary packets are not used");

        // Optional namespace: "/name," ahead of the payload.
        var nsp = "/";
        if (rest.Length > 0 && rest[0] == '/')
        {
            var comma = rest.IndexOf(',');
            nsp = comma < 0 ? rest.ToString() : rest[..comma].ToString();
            rest = comma < 0 ? [] : rest[(comma + 1)..];
        }

        switch (type)
        {
            case '0':
                // CONNECT may carry an auth object; anything else after the namespace is garbage.
                if (rest.Length > 0 && !IsJsonObject(rest)) return Invalid("bad CONNECT payload");
                return new SocketIoPacket(SocketIoPacketKind.Connect, nsp);
            case '1':
                return new SocketIoPacket(SocketIoPacketKind.Disconnect, nsp);
            case '2':
                return ParseEvent(nsp, rest);
            default:
                return new SocketIoPacket(SocketIoPacketKind.Unsupported, nsp, Error: "ACK and CONNECT_ERROR are not used");
        }
    }

    private static SocketIoPacket ParseEvent(string nsp, ReadOnlySpan<char> rest)
    {
        // An optional acknowledgement id precedes the array; this server sends no acknowledgements.
        var digits = 0;
        while (digits < rest.Length && char.IsAsciiDigit(rest[digits])) digits++;
        rest = rest[digits..];
        if (rest.Length == 0 || rest[0] != '[') return Invalid("EVENT without an array");
        try
        {
            using var doc = JsonDocument.Parse(rest.ToString());
            var array = doc.RootElement;
            if (array.GetArrayLength() == 0) return Invalid("EVENT with an empty array");
            var name = array[0];
            if (name.ValueKind != JsonValueKind.String) return Invalid("EVENT name is not a string");
            var argument = array.GetArrayLength() > 1 ? array[1].Clone() : default;
            return new SocketIoPacket(SocketIoPacketKind.Event, nsp, name.GetString()!, argument);
        }
        catch (JsonException)
        {
            return Invalid("EVENT payload is not JSON");
        }
    }

    private static bool IsJsonObject(ReadOnlySpan<char> text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text.ToString());
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
