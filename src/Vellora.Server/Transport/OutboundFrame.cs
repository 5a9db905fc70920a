using System.Buffers;

namespace Vellora.Server.Transport;

/// <summary>
/// Bytes ready for the wire (one or more whole WebSocket frames): either a constant frame shared by
/// every connection, or a buffer rented from the shared pool that goes back once it has been sent.
/// </summary>
public readonly struct OutboundFrame
{
    private readonly byte[] _bytes;
    private readonly bool _rented;

    private OutboundFrame(byte[] bytes, int length, bool rented)
    {
        _bytes = bytes;
        Length = length;
        _rented = rented;
    }

    public int Length { get; }

    public ReadOnlyMemory<byte> Memory => _bytes.AsMemory(0, Length);

    public ReadOnlySpan<byte> Span => _bytes.AsSpan(0, Length);

    public bool IsEmpty => _bytes is null;

    /// <summary>A frame whose bytes never change (pings, pongs, the heartbeat reply).</summary>
    public static OutboundFrame Constant(byte[] bytes) => new(bytes, bytes.Length, rented: false);

    /// <summary>Takes ownership of a pooled buffer holding <paramref name="length"/> bytes of frames.</summary>
    public static OutboundFrame Rented(byte[] buffer, int length) => new(buffer, length, rented: true);

    public static OutboundFrame Copy(ReadOnlySpan<byte> bytes)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(bytes.Length, 1));
        bytes.CopyTo(buffer);
        return Rented(buffer, bytes.Length);
    }

    /// <summary>Gives a rented buffer back; call exactly once per rented frame.</summary>
    public void Release()
    {
        if (_rented) ArrayPool<byte>.Shared.Return(_bytes);
    }
}
