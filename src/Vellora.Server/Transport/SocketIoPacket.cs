using System.Text;
using System.Text.Json;
using Vellora.Protocol;

namespace Vellora.Server.Transport;

/// <summary>
/// One parsed client frame. For an event, <see cref="EventName"/> and where in the frame its first
/// argument's JSON lies (<see cref="ArgumentStart"/>, <see cref="ArgumentLength"/>: 0 when the event
/// had none); <see cref="Error"/> says why a frame is invalid. The rules are the official parser's:
/// what it refuses is <see cref="SocketIoPacketKind.Invalid"/>.
/// </summary>
public readonly record struct SocketIoPacket(
    SocketIoPacketKind Kind,
    string Namespace = "/",
    string EventName = "",
    int ArgumentStart = 0,
    int ArgumentLength = 0,
    string Error = "",
    int Attachments = 0)
{
    /// <summary>The first argument's JSON bytes within the frame this packet was read from.</summary>
    public ReadOnlyMemory<byte> ArgumentOf(ReadOnlyMemory<byte> frame) => frame.Slice(ArgumentStart, ArgumentLength);

    private const int MaxAttachments = 10;

    /// <summary>Event names a client may not send (the official server refuses them too).</summary>
    private static readonly string[] Reserved =
        ["connect", "connect_error", "disconnect", "disconnecting", "newListener", "removeListener"];

    /// <summary>The names this server listens to, so reading them allocates nothing.</summary>
    private static readonly string[] Known = [EventNames.Req, EventNames.Hb];

    public static SocketIoPacket Invalid(string why) => new(SocketIoPacketKind.Invalid, Error: why);

    public static SocketIoPacket Parse(string frame) => Parse(Encoding.UTF8.GetBytes(frame));

    /// <summary>Parses one text frame's UTF-8 bytes; never throws.</summary>
    public static SocketIoPacket Parse(ReadOnlySpan<byte> frame)
    {
        if (frame.Length == 0) return Invalid("empty frame");
        switch (frame[0])
        {
            case (byte)'1': return new SocketIoPacket(SocketIoPacketKind.Close);
            case (byte)'2': return new SocketIoPacket(SocketIoPacketKind.Ping);
            case (byte)'3': return new SocketIoPacket(SocketIoPacketKind.Pong);
            case (byte)'0':
            case (byte)'5':
            case (byte)'6': return new SocketIoPacket(SocketIoPacketKind.Noop);
            case (byte)'4': return ParseSocketIo(frame[1..], frame.Length);
            default: return Invalid("unknown Engine.IO packet type");
        }
    }

    private static SocketIoPacket ParseSocketIo(ReadOnlySpan<byte> body, int frameLength)
    {
        if (body.Length == 0) return Invalid("empty Socket.IO packet");
        // The WebSocket layer checks text frames too; this keeps the parser safe on its own.
        if (!System.Text.Unicode.Utf8.IsValid(body)) return Invalid("not UTF-8");
        var type = body[0];
        var rest = body[1..];
        if (type is < (byte)'0' or > (byte)'6') return Invalid("unknown Socket.IO packet type");

        var attachments = 0;
        if (type is (byte)'5' or (byte)'6')
        {
            var dash = rest.IndexOf((byte)'-');
            if (dash <= 0 || !TryDigits(rest[..dash], out attachments) || attachments is < 1 or > MaxAttachments)
                return Invalid("bad attachment count");
            rest = rest[(dash + 1)..];
        }

        // Optional namespace: "/name," ahead of the rest.
        var nsp = "/";
        if (rest.Length > 0 && rest[0] == '/')
        {
            var comma = rest.IndexOf((byte)',');
            var name = comma < 0 ? rest : rest[..comma];
            nsp = name.SequenceEqual("/"u8) ? "/" : Encoding.UTF8.GetString(name);
            rest = comma < 0 ? [] : rest[(comma + 1)..];
        }

        // Optional acknowledgement id: digits ahead of the payload.
        var digits = 0;
        while (digits < rest.Length && char.IsAsciiDigit((char)rest[digits])) digits++;
        rest = rest[digits..];

        switch (type)
        {
            case (byte)'0':
                // CONNECT may carry an auth object, nothing else.
                if (rest.Length > 0 && !IsJson(rest, JsonValueKind.Object)) return Invalid("CONNECT payload is not an object");
                return new SocketIoPacket(SocketIoPacketKind.Connect, nsp);
            case (byte)'1':
                if (rest.Length > 0) return Invalid("DISCONNECT with a payload");
                return new SocketIoPacket(SocketIoPacketKind.Disconnect, nsp);
            case (byte)'2':
                return ParseEvent(nsp, rest, frameLength - rest.Length);
            case (byte)'3':
                if (!IsJson(rest, JsonValueKind.Array)) return Invalid("ACK payload is not an array");
                return new SocketIoPacket(SocketIoPacketKind.Ack, nsp);
            case (byte)'4':
                return Invalid("CONNECT_ERROR from a client");
            default:
                var binary = ParseEvent(nsp, rest, frameLength - rest.Length, ack: type == '6');
                return binary.Kind == SocketIoPacketKind.Invalid
                    ? binary
                    : new SocketIoPacket(SocketIoPacketKind.BinaryPending, nsp, Attachments: attachments);
        }
    }

    /// <param name="offset">Where <paramref name="payload"/> starts in the frame.</param>
    private static SocketIoPacket ParseEvent(string nsp, ReadOnlySpan<byte> payload, int offset, bool ack = false)
    {
        if (payload.Length == 0) return Invalid("EVENT without a payload");
        try
        {
            var reader = new Utf8JsonReader(payload, new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return Invalid("EVENT payload is not an array");
            if (!reader.Read()) return Invalid("EVENT payload is cut short");
            var name = "";
            if (!ack)
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.String:
                        name = NameOf(ref reader);
                        if (Array.IndexOf(Reserved, name) >= 0) return Invalid("reserved event name");
                        break;
                    case JsonTokenType.Number:
                        name = Encoding.UTF8.GetString(reader.ValueSpan);
                        break;
                    case JsonTokenType.EndArray:
                        return Invalid("EVENT with an empty array");
                    default:
                        return Invalid("EVENT name is not a string");
                }
                reader.Read();
            }
            int start = 0, length = 0;
            if (reader.TokenType != JsonTokenType.EndArray)
            {
                start = (int)reader.TokenStartIndex;
                reader.Skip();
                length = (int)reader.BytesConsumed - start;
                // The rest of the arguments are read only to check the JSON.
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) reader.Skip();
            }
            if (reader.TokenType != JsonTokenType.EndArray) return Invalid("EVENT payload is cut short");
            if (reader.Read()) return Invalid("text after the EVENT payload");
            return new SocketIoPacket(SocketIoPacketKind.Event, nsp, name, length == 0 ? 0 : offset + start, length);
        }
        catch (JsonException)
        {
            return Invalid("EVENT payload is not JSON");
        }
        catch (InvalidOperationException)
        {
            return Invalid("EVENT name is not text");   // a lone surrogate escape, say
        }
    }

    private static string NameOf(ref Utf8JsonReader reader)
    {
        foreach (var known in Known)
            if (reader.ValueTextEquals(known)) return known;
        return reader.GetString() ?? "";
    }

    private static bool IsJson(ReadOnlySpan<byte> text, JsonValueKind kind)
    {
        try
        {
            var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read()) return false;
            var start = reader.TokenType;
            if (kind == JsonValueKind.Object ? start != JsonTokenType.StartObject : start != JsonTokenType.StartArray) return false;
            reader.Skip();
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool TryDigits(ReadOnlySpan<byte> text, out int value)
    {
        value = 0;
        if (text.Length is 0 or > 6) return false;
        foreach (var b in text)
        {
            if (!char.IsAsciiDigit((char)b)) return false;
            value = value * 10 + (b - '0');
        }
        return true;
    }
}
