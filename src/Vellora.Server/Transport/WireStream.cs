namespace Vellora.Server.Transport;

/// <summary>
/// What the WebSocket protocol engine reads from and writes to: reads come straight from the
/// upgraded connection (zero-byte reads included, so an idle socket holds no buffer), and its own
/// writes (close replies, pongs to WebSocket pings) join the connection's frames in the
/// <see cref="FrameSender"/>, so nothing else ever writes to the wire.
/// </summary>
internal sealed class WireStream : Stream
{
    private readonly Stream _upgraded;
    private FrameSender? _sender;

    public WireStream(Stream upgraded) => _upgraded = upgraded;

    public void Attach(FrameSender sender) => _sender = sender;

    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        _upgraded.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        _upgraded.ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // The engine's frames are few (control frames); a copy keeps its buffer free at once.
        if (buffer.Length > 0) _sender?.Send(OutboundFrame.Copy(buffer.Span));
        return ValueTask.CompletedTask;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
