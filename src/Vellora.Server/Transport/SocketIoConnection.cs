using System.Buffers;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Vellora.Server.Limits;

namespace Vellora.Server.Transport;

/// <summary>
/// One client socket: Engine.IO v4 and Socket.IO v5 over a WebSocket, namespace "/".
/// Frames go out inline through a <see cref="FrameSender"/>; the receive loop holds a buffer only
/// while a message arrives (beyond its first chunk, out of the server's <see cref="FrameBudget"/>,
/// and for no longer than the frame time-out); pings and time-outs run on the server's shared
/// <see cref="TimerWheel"/>, which lets go of the connection when it closes.
/// Events reach the handler in order, but a handler that waits (on storage, say) does not stop the
/// loop from reading pongs. A malformed packet, a binary frame or one over the size limit closes
/// the connection, as the official server does.
/// </summary>
public sealed class SocketIoConnection : IWheelTimer
{
    public readonly record struct Settings(
        int PingIntervalMs,
        int PingTimeoutMs,
        int MaxPayloadBytes,
        int SendQueueLimit,
        int ConnectTimeoutMs = 45_000,
        int BadFrameLimit = 5,
        int CloseGraceMs = 2000,
        int PendingEventLimit = 64,
        int FrameTimeoutMs = 3000);

    private const int ReceiveChunk = 4096;
    private const int TimerPing = 0;
    private const int TimerPong = 1;
    private const int TimerConnect = 2;
    private const int TimerGrace = 3;
    private const int TimerFrame = 4;

    private static readonly OutboundFrame PingFrame = OutboundFrame.Constant(WebSocketFraming.ConstantText(SocketIoFrames.Ping));
    private static readonly OutboundFrame PongFrame = OutboundFrame.Constant(WebSocketFraming.ConstantText(SocketIoFrames.Pong));

    private readonly WebSocket _socket;
    private readonly FrameSender _sender;
    private readonly Settings _settings;
    private readonly ISocketEventHandler _handler;
    private readonly ILogger _logger;
    private readonly TimerWheel _wheel;
    private readonly Action _abort;
    private readonly ArrayPool<byte> _pool;
    private readonly WheelEntry[] _timers;
    private readonly FrameBudget _budget;
    private readonly AddressLog.Source _addressLog;
    private int _closing;            // 0 open, 1 closing
    private int _pingStamp;
    private int _awaitingPong;
    private int _badFrames;
    private int _handlerFailures;
    private int _frameStamp;         // the message in progress; its time-out fires only for it
    private int _binaryPending;      // attachments announced by a binary packet, discarded as they come
    private volatile bool _namespaceJoined;
    private volatile bool _receiveEnded;
    private Task _handlerTail = Task.CompletedTask;
    private int _handlersWaiting;

    internal SocketIoConnection(WebSocket socket, FrameSender sender, Settings settings, ISocketEventHandler handler,
        ILogger logger, TimerWheel wheel, Action abort, FrameBudget budget, AddressLog.Source addressLog = default,
        ArrayPool<byte>? receivePool = null)
    {
        _budget = budget;
        _addressLog = addressLog;
        _pool = receivePool ?? ArrayPool<byte>.Shared;
        _socket = socket;
        _sender = sender;
        _settings = settings;
        _handler = handler;
        _logger = logger;
        _wheel = wheel;
        _abort = abort;
        _timers = [TimerWheel.Create(this, TimerPing), TimerWheel.Create(this, TimerPong),
            TimerWheel.Create(this, TimerConnect), TimerWheel.Create(this, TimerGrace), TimerWheel.Create(this, TimerFrame)];
        Id = NewId();
        SocketId = NewId();
    }

    /// <summary>The Engine.IO session id.</summary>
    public string Id { get; }

    /// <summary>The Socket.IO id of the "/" namespace.</summary>
    public string SocketId { get; }

    /// <summary>The peer's address, for limits per address; null when the host does not know it.</summary>
    public System.Net.IPAddress? RemoteAddress { get; init; }

    public bool IsOpen => Volatile.Read(ref _closing) == 0;

    /// <summary>Why the connection closed, once it has.</summary>
    public string CloseReason { get; private set; } = "";

    /// <summary>What this socket holds of the <see cref="FrameBudget"/>; read and written under its lock.</summary>
    internal long BudgetHeld;
    internal long BudgetSince;

    /// <summary>The layer above may hang its per-connection state here.</summary>
    public object? State { get; set; }

    /// <summary>Sends a raw text frame. False when closed; a client too slow to take its frames is dropped.</summary>
    public bool Send(string frame) => Send(WebSocketFraming.Text(frame));

    /// <summary>Sends ready frame bytes; the connection owns <paramref name="frame"/> from here on.</summary>
    public bool Send(OutboundFrame frame)
    {
        if (!IsOpen)
        {
            frame.Release();
            return false;
        }
        switch (_sender.Send(frame))
        {
            case FrameSender.Outcome.Sent:
                return true;
            case FrameSender.Outcome.Overflow:
                if (MayLog(out var more))
                    _logger.LogWarning("Socket {Id}: client too slow, {Limit} frames queued; dropping it{More}", Id, _settings.SendQueueLimit, Unlogged(more));
                Drop("send queue full");
                return false;
            default:
                return false;
        }
    }

    public bool SendEvent(string name, JsonNode? argument) => Send(SocketIoFrames.Event(name, argument));

    /// <summary>
    /// A deliberate disconnect (the player signed in elsewhere): "41" tells the client not to come
    /// back on its own, then the WebSocket closes. Frames still waiting are dropped.
    /// </summary>
    public void Close(string reason) => Shut(reason, sayGoodbye: true, WebSocketCloseStatus.NormalClosure);

    /// <summary>
    /// Closes with no Socket.IO goodbye (shutdown, ping time-out, a misbehaving client): the client
    /// sees a lost transport and may reconnect.
    /// </summary>
    public void Drop(string reason) => Shut(reason, sayGoodbye: false, WebSocketCloseStatus.NormalClosure);

    /// <summary>
    /// Counts a frame the layer above could not use (an undecipherable request, say); after
    /// <see cref="Settings.BadFrameLimit"/> of them the connection is dropped. True only for the
    /// first, which the caller logs: a flood must not fill the log.
    /// </summary>
    public bool CountBadFrame()
    {
        var count = Interlocked.Increment(ref _badFrames);
        Metrics.VelloraMetrics.BadFrames.Add(1);
        if (count == _settings.BadFrameLimit) Drop("too many bad frames");
        return count == 1 && MayLog(out _);
    }

    /// <summary>
    /// Lines about what a client did go through its address's share of the log: one an interval,
    /// however many sockets the address opens one after another.
    /// </summary>
    public bool MayLog(out int silenced, AddressLog.Kind kind = AddressLog.Kind.Misbehaviour) => _addressLog.MayLog(out silenced, kind);

    internal static string Unlogged(int silenced) => silenced == 0 ? "" : $" ({silenced} more lines about its address unlogged before it)";

    private void Shut(string reason, bool sayGoodbye, WebSocketCloseStatus status)
    {
        if (Interlocked.CompareExchange(ref _closing, 1, 0) != 0) return;
        CloseReason = reason;
        var close = WebSocketFraming.Close(status);
        if (sayGoodbye && _namespaceJoined)
        {
            // "41" and the close frame leave together, in one buffer.
            var goodbye = WebSocketFraming.ConstantText(SocketIoFrames.Disconnect);
            var both = ArrayPool<byte>.Shared.Rent(goodbye.Length + close.Length);
            goodbye.CopyTo(both, 0);
            close.Span.CopyTo(both.AsSpan(goodbye.Length));
            close.Release();
            close = OutboundFrame.Rented(both, goodbye.Length + 4);
        }
        _sender.SendLast(close, dropQueued: true);
        // A client that neither reads nor answers the close is cut off after a grace period.
        if (!_receiveEnded) SetTimer(TimerGrace, 0, _settings.CloseGraceMs);
    }

    internal async Task RunAsync()
    {
        Send(WebSocketFraming.Text(SocketIoFrames.Open(Id, _settings.PingIntervalMs, _settings.PingTimeoutMs,
            _settings.MaxPayloadBytes)));
        SetTimer(TimerPing, _pingStamp, _settings.PingIntervalMs);
        if (_settings.ConnectTimeoutMs > 0) SetTimer(TimerConnect, 0, _settings.ConnectTimeoutMs);
        try
        {
            await ReceiveLoopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            MarkGone("transport error");
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Socket {Id}: receive loop failed", Id);
            Drop("server error");
        }
        finally
        {
            _receiveEnded = true;
            // Nothing is left for the timers to do: the wheel lets go of this connection now,
            // not when its connect time-out would have come.
            foreach (var timer in _timers) _wheel.Cancel(timer);
            try
            {
                await _handlerTail.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _logger.LogError(e, "Socket {Id}: a handler failed", Id);
            }
            if (_namespaceJoined) SafeCall(() => _handler.OnClosed(this));
            _socket.Dispose();
            Metrics.VelloraMetrics.Closes.Add(1, Metrics.VelloraMetrics.Tag("reason", CloseReason.Length > 0 ? CloseReason : "ended"));
        }
    }

    /// <summary>The transport went away under us: nothing more can be sent.</summary>
    private void MarkGone(string reason)
    {
        if (Interlocked.CompareExchange(ref _closing, 1, 0) != 0) return;
        CloseReason = reason;
        _sender.Abandon();
    }

    private async Task ReceiveLoopAsync()
    {
        // Runs until the client's close arrives, or the grace period after ours ends.
        while (true)
        {
            // Wait for data with no buffer: an idle connection holds none.
            var first = await _socket.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None).ConfigureAwait(false);
            if (first.MessageType == WebSocketMessageType.Close)
            {
                OnClientClose();
                return;
            }
            if (!IsOpen)
            {
                await DiscardMessageAsync(first).ConfigureAwait(false);
                continue;
            }
            if (first.MessageType == WebSocketMessageType.Binary)
            {
                if (_binaryPending > 0)
                {
                    _binaryPending--;
                    await DiscardMessageAsync(first).ConfigureAwait(false);
                    continue;
                }
                if (MayLog(out var more)) _logger.LogInformation("Socket {Id}: binary frame with no binary packet announced; closing{More}", Id, Unlogged(more));
                Drop("binary frame");
                continue;
            }

            // The first chunk is the connection's own; a message longer than that goes on in
            // segments held out of the budget, and is put together only once it is whole.
            var head = _pool.Rent(ReceiveChunk);
            List<byte[]>? segments = null;
            var current = head;
            var filled = 0;    // bytes in the current buffer
            var length = 0;    // bytes in the message
            var timed = false;
            try
            {
                var endOfMessage = first.EndOfMessage && first.Count == 0;
                var refusal = "";
                while (!endOfMessage)
                {
                    if (filled == current.Length)
                    {
                        if (length >= _settings.MaxPayloadBytes)
                        {
                            refusal = "frame too large";
                            break;
                        }
                        if (!_budget.TryHold(this, ((segments?.Count ?? 0) + 1L) * FrameBudget.SegmentBytes))
                        {
                            refusal = "unfinished frames over budget";
                            break;
                        }
                        current = _budget.RentSegment();
                        (segments ??= []).Add(current);
                        filled = 0;
                    }
                    var room = Math.Min(current.Length - filled, _settings.MaxPayloadBytes + 1 - length);
                    var result = await _socket.ReceiveAsync(current.AsMemory(filled, room), CancellationToken.None)
                        .ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        OnClientClose();
                        return;
                    }
                    filled += result.Count;
                    length += result.Count;
                    endOfMessage = result.EndOfMessage;
                    if (length > _settings.MaxPayloadBytes)
                    {
                        refusal = "frame too large";
                        break;
                    }
                    if (!endOfMessage && !timed)
                    {
                        // More than one read: from here the rest must come within the frame time-out.
                        timed = true;
                        SetTimer(TimerFrame, Volatile.Read(ref _frameStamp), _settings.FrameTimeoutMs);
                    }
                }
                if (refusal.Length > 0)
                {
                    RefuseFrame(refusal);
                    // The buffers go back now; the rest of the message is read and forgotten
                    // until the client answers the close or the grace period cuts it off.
                    continue;
                }
                EndFrame(timed);
                timed = false;
                if (segments is null)
                {
                    await HandleAsync(head.AsMemory(0, length)).ConfigureAwait(false);
                    continue;
                }
                var whole = Join(head, segments, length, out var pooled);
                ReleaseSegments(ref segments);
                try
                {
                    await HandleAsync(whole.AsMemory(0, length)).ConfigureAwait(false);
                }
                finally
                {
                    if (pooled) _pool.Return(whole);
                }
            }
            finally
            {
                if (timed) EndFrame(timed);
                ReleaseSegments(ref segments);
                _pool.Return(head);
            }
        }
    }

    /// <summary>A whole message that came in segments, in one buffer: pooled up to 64 KiB, its own above.</summary>
    private byte[] Join(byte[] head, List<byte[]> segments, int length, out bool pooled)
    {
        pooled = length <= 64 * 1024;
        var whole = pooled ? _pool.Rent(length) : GC.AllocateUninitializedArray<byte>(length);
        head.CopyTo(whole, 0);
        var at = head.Length;
        foreach (var segment in segments)
        {
            var part = Math.Min(segment.Length, length - at);
            segment.AsSpan(0, part).CopyTo(whole.AsSpan(at));
            at += part;
        }
        return whole;
    }

    private void ReleaseSegments(ref List<byte[]>? segments)
    {
        if (segments is null) return;
        _budget.Release(this);
        foreach (var segment in segments) _budget.ReturnSegment(segment);
        segments = null;
    }

    /// <summary>The message in progress is over: its time-out no longer applies.</summary>
    private void EndFrame(bool timed)
    {
        if (!timed) return;
        Interlocked.Increment(ref _frameStamp);
        _wheel.Cancel(_timers[TimerFrame]);
    }

    private void RefuseFrame(string why)
    {
        if (MayLog(out var more))
            _logger.LogInformation("Socket {Id}: {Why} (a frame may have {Max} bytes); closing{More}", Id, why, _settings.MaxPayloadBytes, Unlogged(more));
        Shut(why, sayGoodbye: false, WebSocketCloseStatus.MessageTooBig);
    }

    /// <summary>
    /// Another socket's message needs the room this one's unfinished message holds: closed, and
    /// cut at once so its buffer comes back now rather than after the close's grace period.
    /// </summary>
    internal void GiveWayToBudget()
    {
        if (MayLog(out var more))
            _logger.LogInformation("Socket {Id}: its unfinished frame was the largest when the budget ran out; closing{More}", Id, Unlogged(more));
        Shut("unfinished frames over budget", sayGoodbye: false, WebSocketCloseStatus.MessageTooBig);
        _abort();
    }

    /// <summary>Reads the rest of a message into a small scratch buffer and forgets it.</summary>
    private async Task DiscardMessageAsync(ValueWebSocketReceiveResult first)
    {
        if (first.EndOfMessage && first.Count == 0) return;
        var scratch = _pool.Rent(ReceiveChunk);
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(scratch.AsMemory(), CancellationToken.None).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    OnClientClose();
                    return;
                }
                if (result.EndOfMessage) return;
            }
        }
        finally
        {
            _pool.Return(scratch);
        }
    }

    private void OnClientClose()
    {
        // Our close may have gone already (then this is the answer); otherwise answer theirs.
        if (Interlocked.CompareExchange(ref _closing, 1, 0) == 0)
        {
            CloseReason = "client closed";
            _sender.SendLast(WebSocketFraming.Close(WebSocketCloseStatus.NormalClosure), dropQueued: true);
        }
    }

    private ValueTask HandleAsync(ReadOnlyMemory<byte> frame)
    {
        if (_binaryPending > 0)
        {
            // The official server refuses text while it waits for a binary packet's attachments.
            Malformed("text frame while binary attachments were due");
            return ValueTask.CompletedTask;
        }
        var packet = SocketIoPacket.Parse(frame.Span);
        switch (packet.Kind)
        {
            case SocketIoPacketKind.Pong:
                OnPong();
                break;
            case SocketIoPacketKind.Ping:
                Send(PongFrame);
                break;
            case SocketIoPacketKind.Noop:
                break;
            case SocketIoPacketKind.Close:
                Drop("client closed");
                break;
            case SocketIoPacketKind.Invalid:
                Malformed(packet.Error);
                break;
            case SocketIoPacketKind.Connect when packet.Namespace != "/":
                Send(SocketIoFrames.ConnectError(packet.Namespace, "Invalid namespace"));
                break;
            case SocketIoPacketKind.Connect:
                Send(SocketIoFrames.ConnectAck(SocketId));
                if (!_namespaceJoined)
                {
                    _namespaceJoined = true;
                    _wheel.Cancel(_timers[TimerConnect]);
                    SafeCall(() => _handler.OnConnected(this));
                }
                break;
            case var _ when packet.Namespace != "/" || !_namespaceJoined:
                Malformed(_namespaceJoined ? "packet for namespace " + packet.Namespace : "packet before the namespace connect");
                break;
            case SocketIoPacketKind.BinaryPending:
                _binaryPending = packet.Attachments;
                break;
            case SocketIoPacketKind.Ack:
                break;   // this server asks for no acknowledgements
            case SocketIoPacketKind.Disconnect:
                Drop("client disconnect");
                break;
            case SocketIoPacketKind.Event:
                return Dispatch(packet.EventName, packet.ArgumentOf(frame));
        }
        return ValueTask.CompletedTask;
    }

    private void Malformed(string why)
    {
        if (MayLog(out var more)) _logger.LogInformation("Socket {Id}: malformed packet ({Why}); closing{More}", Id, why, Unlogged(more));
        Drop("malformed packet");
    }

    /// <summary>
    /// Hands an event to the handler after the ones before it. While a handler waits, the loop
    /// reads on (pongs keep the connection alive); only a client that piles up events beyond the
    /// limit is made to wait.
    /// </summary>
    private ValueTask Dispatch(string name, ReadOnlyMemory<byte> argument)
    {
        if (_handlerTail.IsCompleted)
        {
            var task = Invoke(name, argument);
            if (!task.IsCompleted) _handlerTail = task;
            return ValueTask.CompletedTask;
        }
        // The receive buffer is reused once this returns: a waiting event keeps its own copy.
        var waiting = Interlocked.Increment(ref _handlersWaiting);
        _handlerTail = InvokeAfterAsync(_handlerTail, name, OutboundFrame.Copy(argument.Span));
        return waiting > _settings.PendingEventLimit ? new ValueTask(_handlerTail) : ValueTask.CompletedTask;
    }

    private async Task InvokeAfterAsync(Task previous, string name, OutboundFrame argument)
    {
        try
        {
            await previous.ConfigureAwait(false);
            Interlocked.Decrement(ref _handlersWaiting);
            await Invoke(name, argument.Memory).ConfigureAwait(false);
        }
        finally
        {
            argument.Release();
        }
    }

    private Task Invoke(string name, ReadOnlyMemory<byte> argument)
    {
        try
        {
            var task = _handler.OnEventAsync(this, name, argument);
            return task.IsCompleted ? Observe(task, name) : ObserveAsync(task, name);
        }
        catch (Exception e)
        {
            HandlerFailed(e, name);
            return Task.CompletedTask;
        }
    }

    private Task Observe(Task task, string name)
    {
        if (task.IsFaulted) HandlerFailed(task.Exception, name);
        return Task.CompletedTask;
    }

    private async Task ObserveAsync(Task task, string name)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            HandlerFailed(e, name);
        }
    }

    /// <summary>
    /// An event its handler could not serve: whatever the cause, the input led to it, so it counts
    /// as a bad frame; only the socket's first failure is logged, so a client cannot fill the log.
    /// </summary>
    private void HandlerFailed(Exception e, string name)
    {
        if (Interlocked.Increment(ref _handlerFailures) == 1 && MayLog(out var more))
            _logger.LogError(e, "Socket {Id}: handler of \"{Event}\" failed; later failures on this socket are counted, not logged{More}",
                Id, name.Length > 64 ? name[..64] : name, Unlogged(more));
        CountBadFrame();
    }

    private void OnPong()
    {
        if (Interlocked.Exchange(ref _awaitingPong, 0) == 0) return;
        var stamp = Interlocked.Increment(ref _pingStamp);
        _wheel.Cancel(_timers[TimerPong]);
        SetTimer(TimerPing, stamp, _settings.PingIntervalMs);
    }

    void IWheelTimer.OnTimer(int kind, int stamp)
    {
        try
        {
            switch (kind)
            {
                case TimerPing when IsOpen && stamp == Volatile.Read(ref _pingStamp):
                    Volatile.Write(ref _awaitingPong, 1);
                    SetTimer(TimerPong, stamp, _settings.PingTimeoutMs);
                    Send(PingFrame);
                    break;
                case TimerPong when IsOpen && stamp == Volatile.Read(ref _pingStamp) && Volatile.Read(ref _awaitingPong) == 1:
                    if (MayLog(out var noPong))
                        _logger.LogInformation("Socket {Id}: no pong within {Timeout} ms; closing{More}", Id, _settings.PingTimeoutMs, Unlogged(noPong));
                    Drop("ping timeout");
                    break;
                case TimerConnect when IsOpen && !_namespaceJoined:
                    if (MayLog(out var noConnect))
                        _logger.LogInformation("Socket {Id}: no namespace connect within {Timeout} ms; closing{More}", Id,
                            _settings.ConnectTimeoutMs, Unlogged(noConnect));
                    Drop("connect timeout");
                    break;
                case TimerGrace when !_receiveEnded:
                    _abort();
                    break;
                case TimerFrame when !_receiveEnded && stamp == Volatile.Read(ref _frameStamp):
                    if (MayLog(out var stalled))
                        _logger.LogInformation("Socket {Id}: a frame stopped arriving for {Timeout} ms; closing{More}", Id, _settings.FrameTimeoutMs,
                            Unlogged(stalled));
                    Shut("frame time-out", sayGoodbye: false, WebSocketCloseStatus.PolicyViolation);
                    // Its sender is stalled mid-frame and reads no close: cut now, freeing the buffer.
                    _abort();
                    break;
            }
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Socket {Id}: timer failed", Id);
        }
    }

    private void SetTimer(int kind, int stamp, int delayMs)
    {
        var timer = _timers[kind];
        _wheel.Set(timer, stamp, delayMs);
        // Set while the receive loop ended: the end's cancelling may have run before this.
        if (_receiveEnded) _wheel.Cancel(timer);
    }

    private void SafeCall(Action action)
    {
        try { action(); }
        catch (Exception e) { _logger.LogError(e, "Socket {Id}: connection handler failed", Id); }
    }

    private static string NewId() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(15)).Replace('+', '-').Replace('/', '_');
}
