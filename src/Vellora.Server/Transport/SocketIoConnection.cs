using System.Buffers;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Vellora.Server.Transport;

/// <summary>
/// One client socket: Engine.IO v4 and Socket.IO v5 over a WebSocket, namespace "/". A single writer
/// drains a bounded queue, so senders never block; a client too slow to keep up is dropped.
/// The server always says "41" before it closes.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "RunAsync owns the connection's lifetime and disposes both sources when its loops end.")]
public sealed class SocketIoConnection
{
    public readonly record struct Settings(int PingIntervalMs, int PingTimeoutMs, int MaxPayloadBytes, int SendQueueLimit);

    private const int ReceiveChunk = 4096;
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    private readonly WebSocket _socket;
    private readonly Settings _settings;
    private readonly ISocketEventHandler _handler;
    private readonly ILogger _logger;
    private readonly Channel<string> _outbox;
    private readonly CancellationTokenSource _abort = new();
    private readonly CancellationTokenSource _closed = new();
    private TaskCompletionSource _pong = NewSignal();
    private int _closing;   // 0 open, 1 closing quietly, 2 closing with "41"
    private volatile bool _namespaceJoined;

    internal SocketIoConnection(WebSocket socket, Settings settings, ISocketEventHandler handler, ILogger logger)
    {
        _socket = socket;
        _settings = settings;
        _handler = handler;
        _logger = logger;
        _outbox = Channel.CreateBounded<string>(new BoundedChannelOptions(settings.SendQueueLimit)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        Id = NewId();
        SocketId = NewId();
    }

    /// <summary>The Engine.IO session id.</summary>
    public string Id { get; }

    /// <summary>The Socket.IO id of the "/" namespace.</summary>
    public string SocketId { get; }

    public bool IsOpen => Volatile.Read(ref _closing) == 0;

    /// <summary>Why the connection closed, once it has.</summary>
    public string CloseReason { get; private set; } = "";

    /// <summary>The layer above may hang its per-connection state here.</summary>
    public object? State { get; set; }

    /// <summary>Queues a raw frame. False when closed; a full queue drops the client.</summary>
    public bool Send(string frame)
    {
        if (!IsOpen) return false;
        if (_outbox.Writer.TryWrite(frame)) return true;
        _logger.LogWarning("Socket {Id}: client too slow, {Limit} frames queued; dropping it", Id, _settings.SendQueueLimit);
        Close("send queue full");
        return false;
    }

    public bool SendEvent(string name, JsonNode? argument) => Send(SocketIoFrames.Event(name, argument));

    /// <summary>Ends the connection: pending frames are dropped, "41" goes out, then the WebSocket closes.</summary>
    public void Close(string reason) => Shut(reason, sayGoodbye: true);

    private void Shut(string reason, bool sayGoodbye)
    {
        if (Interlocked.CompareExchange(ref _closing, sayGoodbye ? 2 : 1, 0) != 0) return;
        CloseReason = reason;
        _outbox.Writer.TryComplete();
        _pong.TrySetCanceled();
        try
        {
            _closed.Cancel();
            // A client that neither reads nor answers the close is cut off after a grace period.
            _abort.CancelAfter(CloseGrace);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    internal async Task RunAsync()
    {
        Send(SocketIoFrames.Open(Id, _settings.PingIntervalMs, _settings.PingTimeoutMs, _settings.MaxPayloadBytes));
        var writer = Task.Run(WriteLoopAsync);
        var pinger = Task.Run(PingLoopAsync);
        try
        {
            await ReceiveLoopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            Shut("transport error", sayGoodbye: false);
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Socket {Id}: receive loop failed", Id);
            Shut("server error", sayGoodbye: true);
        }
        finally
        {
            await writer.ConfigureAwait(false);
            await pinger.ConfigureAwait(false);
            if (_namespaceJoined) SafeCall(() => _handler.OnClosed(this));
            _abort.Dispose();
            _closed.Dispose();
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var chunk = ArrayPool<byte>.Shared.Rent(ReceiveChunk);
        ArrayBufferWriter<byte>? large = null;   // only for frames longer than one chunk
        try
        {
            // Runs until the client's close arrives, or the grace period after ours ends.
            while (true)
            {
                var result = await _socket.ReceiveAsync(chunk.AsMemory(), _abort.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    Shut("client closed", sayGoodbye: false);
                    return;
                }
                ReadOnlyMemory<byte> frame = chunk.AsMemory(0, result.Count);
                var oversized = result.Count > _settings.MaxPayloadBytes;
                if (!result.EndOfMessage)
                {
                    large ??= new ArrayBufferWriter<byte>(ReceiveChunk * 2);
                    large.ResetWrittenCount();
                    large.Write(frame.Span);
                    while (!result.EndOfMessage)
                    {
                        result = await _socket.ReceiveAsync(chunk.AsMemory(), _abort.Token).ConfigureAwait(false);
                        if (result.MessageType == WebSocketMessageType.Close)
                        {
                            Shut("client closed", sayGoodbye: false);
                            return;
                        }
                        if (!oversized && large.WrittenCount + result.Count > _settings.MaxPayloadBytes) oversized = true;
                        if (!oversized) large.Write(chunk.AsSpan(0, result.Count));
                    }
                    frame = large.WrittenMemory;
                }

                if (!IsOpen) continue;   // draining until the client answers our close
                if (oversized)
                {
                    _logger.LogWarning("Socket {Id}: dropped a frame over {Max} bytes", Id, _settings.MaxPayloadBytes);
                    continue;
                }
                if (result.MessageType != WebSocketMessageType.Text)
                {
                    _logger.LogWarning("Socket {Id}: dropped a binary frame", Id);
                    continue;
                }
                await HandleAsync(Encoding.UTF8.GetString(frame.Span)).ConfigureAwait(false);
                if (large is { Capacity: > 64 * 1024 }) large = null;   // do not keep a big buffer for an idle socket
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private async Task HandleAsync(string frame)
    {
        var packet = SocketIoPacket.Parse(frame);
        switch (packet.Kind)
        {
            case SocketIoPacketKind.Pong:
                _pong.TrySetResult();
                break;
            case SocketIoPacketKind.Ping:
                Send(SocketIoFrames.Pong);
                break;
            case SocketIoPacketKind.Noop:
                break;
            case SocketIoPacketKind.Close:
                Shut("client closed", sayGoodbye: false);
                break;
            case SocketIoPacketKind.Connect when packet.Namespace != "/":
                Send(SocketIoFrames.ConnectError(packet.Namespace, "Invalid namespace"));
                break;
            case SocketIoPacketKind.Connect:
                Send(SocketIoFrames.ConnectAck(SocketId));
                if (!_namespaceJoined)
                {
                    _namespaceJoined = true;
                    SafeCall(() => _handler.OnConnected(this));
                }
                break;
            case SocketIoPacketKind.Disconnect when packet.Namespace == "/":
                Shut("client disconnect", sayGoodbye: false);
                break;
            case SocketIoPacketKind.Event when !_namespaceJoined:
                _logger.LogWarning("Socket {Id}: event before the namespace connect; closing", Id);
                Close("event before connect");
                break;
            case SocketIoPacketKind.Event when packet.Namespace == "/":
                try
                {
                    await _handler.OnEventAsync(this, packet.EventName, packet.Argument).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    _logger.LogError(e, "Socket {Id}: handler of \"{Event}\" failed", Id, packet.EventName);
                }
                break;
            default:
                _logger.LogWarning("Socket {Id}: dropped a frame ({Why})", Id,
                    packet.Error.Length > 0 ? packet.Error : "namespace " + packet.Namespace);
                break;
        }
    }

    private async Task WriteLoopAsync()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        var reader = _outbox.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_abort.Token).ConfigureAwait(false))
            {
                while (IsOpen && reader.TryRead(out var frame))
                {
                    buffer.ResetWrittenCount();
                    Encoding.UTF8.GetBytes(frame, buffer);
                    await _socket.SendAsync(buffer.WrittenMemory, WebSocketMessageType.Text, true, _abort.Token)
                        .ConfigureAwait(false);
                }
                if (!IsOpen) break;
            }
            await FarewellAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            Shut("transport error", sayGoodbye: false);
            _socket.Abort();
        }
    }

    private async Task FarewellAsync()
    {
        if (Volatile.Read(ref _closing) == 2 && _namespaceJoined && _socket.State == WebSocketState.Open)
            await _socket.SendAsync(Encoding.UTF8.GetBytes(SocketIoFrames.Disconnect), WebSocketMessageType.Text, true,
                _abort.Token).ConfigureAwait(false);
        if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, _abort.Token).ConfigureAwait(false);
    }

    private async Task PingLoopAsync()
    {
        var interval = TimeSpan.FromMilliseconds(_settings.PingIntervalMs);
        var timeout = TimeSpan.FromMilliseconds(_settings.PingTimeoutMs);
        try
        {
            while (IsOpen)
            {
                await Task.Delay(interval, _closed.Token).ConfigureAwait(false);
                var pong = NewSignal();
                Volatile.Write(ref _pong, pong);
                if (!Send(SocketIoFrames.Ping)) return;
                try
                {
                    await pong.Task.WaitAsync(timeout, _closed.Token).ConfigureAwait(false);
                }
                catch (TimeoutException)
                {
                    _logger.LogInformation("Socket {Id}: no pong within {Timeout} ms; closing", Id, _settings.PingTimeoutMs);
                    Close("ping timeout");
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void SafeCall(Action action)
    {
        try { action(); }
        catch (Exception e) { _logger.LogError(e, "Socket {Id}: connection handler failed", Id); }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private static string NewId() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(15)).Replace('+', '-').Replace('/', '_');
}
