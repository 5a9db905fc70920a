using System.Buffers;

namespace Vellora.Server.Transport;

/// <summary>
/// Bytes ready for the wire (one or more whole WebSocket frames): either a constant frame shared by
/// every connection, a buffer rented from the shared pool that goes back once it has been sent, or
/// one lease of a <see cref="SharedFrame"/> that several connections send.
/// </summary>
public readonly struct OutboundFrame
{
    private readonly byte[] _bytes;
    private readonly bool _rented;
    private readonly SharedFrame? _shared;

    private OutboundFrame(byte[] bytes, int length, bool rented, SharedFrame? shared = null)
    {
        _bytes = bytes;
        Length = length;
        _rented = rented;
        _shared = shared;
    }

    public int Length { get; }

    public ReadOnlyMemory<byte> Memory => _bytes.AsMemory(0, Length);

    public ReadOnlySpan<byte> Span => _bytes.AsSpan(0, Length);

    public bool IsEmpty => _bytes is null;

    /// <summary>A frame whose bytes never change (pings, pongs, the heartbeat reply).</summary>
    public static OutboundFrame Constant(byte[] bytes) => new(bytes, bytes.Length, rented: false);

    /// <summary>Takes ownership of a pooled buffer holding <paramref name="length"/> bytes of frames.</summary>
    public static OutboundFrame Rented(byte[] buffer, int length) => new(buffer, length, rented: true);

    internal static OutboundFrame Lease(SharedFrame owner, byte[] buffer, int length) => new(buffer, length, rented: false, owner);

    public static OutboundFrame Copy(ReadOnlySpan<byte> bytes)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(bytes.Length, 1));
        bytes.CopyTo(buffer);
        return Rented(buffer, bytes.Length);
    }

    /// <summary>Gives a rented buffer (or this lease of a shared one) back; call exactly once per frame.</summary>
    public void Release()
    {
        if (_shared is not null) _shared.Release();
        else if (_rented) ArrayPool<byte>.Shared.Return(_bytes);
    }
}

/// <summary>
/// One pooled frame sent to several connections (a table's broadcast): built once, leased to each
/// send, and given back to the pool when the builder and the last send have both let go.
/// </summary>
public sealed class SharedFrame : IDisposable
{
    private readonly byte[] _buffer;
    private readonly int _length;
    private readonly ArrayPool<byte> _pool;
    private int _holds = 1;   // the builder's own, let go by Dispose
    private int _disposed;

    /// <summary>Takes ownership of <paramref name="buffer"/>, rented from <paramref name="pool"/>.</summary>
    public SharedFrame(byte[] buffer, int length, ArrayPool<byte>? pool = null)
    {
        _buffer = buffer;
        _length = length;
        _pool = pool ?? ArrayPool<byte>.Shared;
    }

    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);

    /// <summary>One more send of these bytes; the frame it returns must be released once, like any other.</summary>
    public OutboundFrame Lease()
    {
        ObjectDisposedException.ThrowIf(Interlocked.Increment(ref _holds) <= 1, this);
        return OutboundFrame.Lease(this, _buffer, _length);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0) Release();
    }

    internal void Release()
    {
        var left = Interlocked.Decrement(ref _holds);
        if (left == 0) _pool.Return(_buffer);
        else if (left < 0) throw new InvalidOperationException("a shared frame was released more often than it was leased");
    }
}
