using System.Buffers;

namespace Vellora.Server.Transport;

/// <summary>
/// The one way out of a connection. A frame is written on the caller's thread when nothing is in
/// flight; frames that arrive while a write is pending wait in a short queue and go out together
/// in a single write once it completes. There is no writer task: whoever finds the wire free writes.
/// </summary>
internal sealed class FrameSender
{
    public enum Outcome
    {
        Sent,          // written, or queued behind a write in flight
        Closed,        // the close frame has gone or the wire failed: nothing more goes out
        Overflow,      // too many frames wait behind a stalled write
    }

    private readonly Stream _wire;
    private readonly int _queueLimit;
    private readonly Lock _gate = new();
    private readonly Action<Exception> _failed;
    private List<OutboundFrame>? _queue;   // only while a write is in flight
    private bool _inFlight;
    private bool _finished;   // a close frame is queued or written, or the wire failed

    public FrameSender(Stream wire, int queueLimit, Action<Exception> failed)
    {
        _wire = wire;
        _queueLimit = queueLimit;
        _failed = failed;
    }

    /// <summary>True once the close frame is on its way, or the wire has failed.</summary>
    public bool IsFinished
    {
        get { lock (_gate) return _finished; }
    }

    /// <summary>Sends or queues one frame; the sender owns it from here on, whatever the outcome.</summary>
    public Outcome Send(OutboundFrame frame) => Send(frame, finish: false, dropQueued: false);

    /// <summary>
    /// Sends <paramref name="closing"/> (a close frame, optionally preceded by others) as the last
    /// frames of the connection. Frames still waiting are dropped first when <paramref name="dropQueued"/>.
    /// </summary>
    public Outcome SendLast(OutboundFrame closing, bool dropQueued) => Send(closing, finish: true, dropQueued);

    /// <summary>The wire is gone: drop what waits and send nothing more.</summary>
    public void Abandon()
    {
        lock (_gate)
        {
            _finished = true;
            ReleaseQueue();
        }
    }

    private Outcome Send(OutboundFrame frame, bool finish, bool dropQueued)
    {
        lock (_gate)
        {
            if (_finished)
            {
                frame.Release();
                return Outcome.Closed;
            }
            if (finish) _finished = true;
            if (dropQueued) ReleaseQueue();
            if (_inFlight)
            {
                _queue ??= new List<OutboundFrame>(4);
                if (!finish && _queue.Count >= _queueLimit)
                {
                    frame.Release();
                    return Outcome.Overflow;
                }
                _queue.Add(frame);
                return Outcome.Sent;
            }
            _inFlight = true;
        }
        Write(frame);
        return Outcome.Sent;
    }

    /// <summary>Writes a frame, then whatever queued meanwhile, inline while writes complete at once.</summary>
    private void Write(OutboundFrame frame)
    {
        while (true)
        {
            ValueTask pending;
            try
            {
                pending = _wire.WriteAsync(frame.Memory);
            }
            catch (Exception e)
            {
                frame.Release();
                Fail(e);
                return;
            }
            if (!pending.IsCompleted)
            {
                _ = FinishLaterAsync(pending, frame);
                return;
            }
            try
            {
                pending.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                frame.Release();
                Fail(e);
                return;
            }
            // Released after the write, not before: the transport may read it until then.
            frame.Release();
            if (!TakeQueued(out frame)) return;
        }
    }

    private async Task FinishLaterAsync(ValueTask pending, OutboundFrame frame)
    {
        try
        {
            await pending.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            frame.Release();
            Fail(e);
            return;
        }
        frame.Release();
        if (TakeQueued(out var next)) Write(next);
    }

    /// <summary>All queued frames joined into one buffer, or false (and the wire free) when none wait.</summary>
    private bool TakeQueued(out OutboundFrame joined)
    {
        lock (_gate)
        {
            if (_queue is not { Count: > 0 } queue)
            {
                _inFlight = false;
                joined = default;
                return false;
            }
            if (queue.Count == 1)
            {
                joined = queue[0];
                queue.Clear();
                return true;
            }
            var total = 0;
            foreach (var f in queue) total += f.Length;
            var buffer = ArrayPool<byte>.Shared.Rent(total);
            var at = 0;
            foreach (var f in queue)
            {
                f.Span.CopyTo(buffer.AsSpan(at));
                at += f.Length;
                f.Release();
            }
            queue.Clear();
            if (queue.Capacity > 64) _queue = null;   // an idle connection keeps no big list
            joined = OutboundFrame.Rented(buffer, total);
            return true;
        }
    }

    private void Fail(Exception e)
    {
        lock (_gate)
        {
            _finished = true;
            _inFlight = false;
            ReleaseQueue();
        }
        try
        {
            _failed(e);
        }
        catch (Exception)
        {
            // Cutting off a connection that is already gone: nothing is left to do.
        }
    }

    private void ReleaseQueue()
    {
        if (_queue is null) return;
        foreach (var f in _queue) f.Release();
        _queue.Clear();
    }
}
