using System.Buffers;
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Text;

namespace Vellora.Server.Transport;

/// <summary>
/// Server-to-client WebSocket frames written straight into pooled buffers: one unmasked, final
/// frame per message, so a payload costs one header of 2 to 10 bytes and no copy of its own.
/// </summary>
public static class WebSocketFraming
{
    /// <summary>The most header bytes a frame needs (opcode byte, length byte, 8 length bytes).</summary>
    public const int MaxHeaderLength = 10;

    private const byte FinText = 0x81;
    private const byte FinClose = 0x88;

    public static int HeaderLength(int payloadLength) => payloadLength < 126 ? 2 : payloadLength <= ushort.MaxValue ? 4 : 10;

    /// <summary>Writes the header of a text frame of <paramref name="payloadLength"/> bytes; returns its length.</summary>
    public static int WriteTextHeader(Span<byte> destination, int payloadLength) =>
        WriteHeader(destination, FinText, payloadLength);

    private static int WriteHeader(Span<byte> destination, byte first, int payloadLength)
    {
        destination[0] = first;
        if (payloadLength < 126)
        {
            destination[1] = (byte)payloadLength;
            return 2;
        }
        if (payloadLength <= ushort.MaxValue)
        {
            destination[1] = 126;
            BinaryPrimitives.WriteUInt16BigEndian(destination[2..], (ushort)payloadLength);
            return 4;
        }
        destination[1] = 127;
        BinaryPrimitives.WriteUInt64BigEndian(destination[2..], (ulong)payloadLength);
        return 10;
    }

    /// <summary>A text frame of an ASCII/UTF-8 constant, built once.</summary>
    public static byte[] ConstantText(string text)
    {
        var payload = Encoding.UTF8.GetBytes(text);
        var frame = new byte[HeaderLength(payload.Length) + payload.Length];
        var header = WriteTextHeader(frame, payload.Length);
        payload.CopyTo(frame.AsSpan(header));
        return frame;
    }

    /// <summary>A text frame of <paramref name="text"/> in a rented buffer.</summary>
    public static OutboundFrame Text(string text)
    {
        var length = Encoding.UTF8.GetByteCount(text);
        var header = HeaderLength(length);
        var buffer = ArrayPool<byte>.Shared.Rent(header + length);
        WriteTextHeader(buffer, length);
        Encoding.UTF8.GetBytes(text, buffer.AsSpan(header));
        return OutboundFrame.Rented(buffer, header + length);
    }

    /// <summary>A close frame with a status code and no reason text.</summary>
    public static OutboundFrame Close(WebSocketCloseStatus status)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(4);
        buffer[0] = FinClose;
        buffer[1] = 2;
        BinaryPrimitives.WriteUInt16BigEndian(buffer.AsSpan(2), (ushort)status);
        return OutboundFrame.Rented(buffer, 4);
    }
}
