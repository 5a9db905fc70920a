namespace Vellora.Server.Transport;

/// <summary>
/// What all sockets together may hold for messages still arriving, beyond the first receive
/// chunk each. A socket whose message would take the total over the limit makes room by closing
/// the socket holding the most (the oldest of equals), which may be itself: a client that declares
/// a large frame and sends most of it pins a little memory for a little while, never the server's.
/// The held bytes are segments of <see cref="SegmentBytes"/>, below the large-object size, kept
/// for reuse up to the budget: an attack that comes again and again reuses them, where doubling
/// buffers from the shared pool left megabytes per frame to the pool or the collector.
/// </summary>
public sealed class FrameBudget
{
    public const int SegmentBytes = 64 * 1024;

    private readonly Stack<byte[]> _idle = new();
    private readonly int _maxIdle;
    private readonly long _limit;
    private readonly Lock _gate = new();
    private readonly HashSet<SocketIoConnection> _holders = new();
    private long _used;
    private long _sequence;

    public FrameBudget(long limit)
    {
        _limit = limit;
        _maxIdle = (int)Math.Max(1, limit / SegmentBytes);
    }

    /// <summary>A segment for a message in progress; hold it first (<see cref="TryHold"/>).</summary>
    internal byte[] RentSegment()
    {
        lock (_gate)
        {
            if (_idle.Count > 0) return _idle.Pop();
        }
        return GC.AllocateUninitializedArray<byte>(SegmentBytes);
    }

    internal void ReturnSegment(byte[] segment)
    {
        lock (_gate)
        {
            if (_idle.Count < _maxIdle) _idle.Push(segment);
        }
    }

    /// <summary>Bytes held now.</summary>
    public long Used
    {
        get { lock (_gate) return _used; }
    }

    /// <summary>
    /// Sets what <paramref name="connection"/> holds to <paramref name="bytes"/>, closing the largest
    /// holders while the total is over the limit. False when the connection itself had to give way.
    /// </summary>
    internal bool TryHold(SocketIoConnection connection, long bytes)
    {
        List<SocketIoConnection>? evicted = null;
        var kept = true;
        lock (_gate)
        {
            if (connection.BudgetHeld == 0)
            {
                connection.BudgetSince = ++_sequence;
                _holders.Add(connection);
            }
            _used += bytes - connection.BudgetHeld;
            connection.BudgetHeld = bytes;
            while (_used > _limit && kept)
            {
                var victim = Largest();
                Forget(victim);
                if (victim == connection) kept = false;
                else (evicted ??= []).Add(victim);
            }
        }
        // Closed outside the lock: closing a socket sends and aborts.
        if (evicted is not null)
        {
            foreach (var victim in evicted) victim.GiveWayToBudget();
        }
        return kept;
    }

    /// <summary>The connection's message is done (or it went): what it held is free.</summary>
    internal void Release(SocketIoConnection connection)
    {
        lock (_gate)
        {
            if (connection.BudgetHeld > 0) Forget(connection);
        }
    }

    private void Forget(SocketIoConnection connection)
    {
        _used -= connection.BudgetHeld;
        connection.BudgetHeld = 0;
        _holders.Remove(connection);
    }

    private SocketIoConnection Largest()
    {
        SocketIoConnection? largest = null;
        foreach (var holder in _holders)
        {
            if (largest is null || holder.BudgetHeld > largest.BudgetHeld
                || (holder.BudgetHeld == largest.BudgetHeld && holder.BudgetSince < largest.BudgetSince))
                largest = holder;
        }
        return largest!;
    }
}
