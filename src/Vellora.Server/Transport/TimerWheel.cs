namespace Vellora.Server.Transport;

/// <summary>Something a <see cref="TimerWheel"/> calls back: the kind of timer and the stamp it was set with.</summary>
public interface IWheelTimer
{
    void OnTimer(int kind, int stamp);
}

/// <summary>
/// One timer for every connection's pings, ping time-outs and connect time-outs: a ring of slots
/// advanced by a single periodic tick. Setting a timer adds an entry to a slot; cancelling is left
/// to the owner, which ignores a call whose stamp is stale. A connection thus costs no timer, task
/// or cancellation source of its own.
/// </summary>
public sealed class TimerWheel : IDisposable
{
    private readonly record struct Entry(IWheelTimer Owner, int Kind, int Stamp, long DueTick);

    private const int SlotCount = 1024;   // a power of two

    private readonly List<Entry>[] _slots = new List<Entry>[SlotCount];
    private readonly List<Entry> _due = new();
    private readonly Lock _gate = new();
    private readonly long _tickMs;
    private readonly TimeProvider _time;
    private readonly long _origin;
    private readonly ITimer _timer;
    private long _doneTick;   // every slot up to this tick has run
    private int _running;

    public TimerWheel(TimeSpan tick, TimeProvider time)
    {
        _tickMs = Math.Max(1, (long)tick.TotalMilliseconds);
        _time = time;
        _origin = time.GetTimestamp();
        for (var i = 0; i < SlotCount; i++) _slots[i] = new List<Entry>();
        _timer = time.CreateTimer(_ => Advance(), null, tick, tick);
    }

    /// <summary>A tick fine enough for the shortest of the given periods.</summary>
    public static TimeSpan TickFor(params int[] periodsMs) =>
        TimeSpan.FromMilliseconds(Math.Clamp(periodsMs.Where(p => p > 0).DefaultIfEmpty(1000).Min() / 8, 5, 100));

    public int Pending
    {
        get
        {
            lock (_gate) return _slots.Sum(s => s.Count);
        }
    }

    /// <summary>Calls <paramref name="owner"/> back with (kind, stamp) after about <paramref name="delayMs"/>.</summary>
    public void Set(IWheelTimer owner, int kind, int stamp, int delayMs)
    {
        var due = NowTick() + Math.Max(1, (delayMs + _tickMs - 1) / _tickMs);
        lock (_gate)
        {
            // A due tick already passed (the tick thread fell behind) still fires on the next advance.
            if (due <= _doneTick) due = _doneTick + 1;
            _slots[due & (SlotCount - 1)].Add(new Entry(owner, kind, stamp, due));
        }
    }

    private long NowTick() => (long)(_time.GetElapsedTime(_origin).TotalMilliseconds / _tickMs);

    private void Advance()
    {
        // A slow round (thousands of pings) must not overlap the next one.
        if (Interlocked.Exchange(ref _running, 1) != 0) return;
        try
        {
            var now = NowTick();
            while (true)
            {
                lock (_gate)
                {
                    if (_doneTick >= now) break;
                    var tick = ++_doneTick;
                    var slot = _slots[tick & (SlotCount - 1)];
                    for (var i = slot.Count - 1; i >= 0; i--)
                    {
                        if (slot[i].DueTick > tick) continue;   // a later lap of the ring
                        _due.Add(slot[i]);
                        slot[i] = slot[^1];
                        slot.RemoveAt(slot.Count - 1);
                    }
                    if (slot.Count == 0 && slot.Capacity > 256) slot.Capacity = 16;
                }
                foreach (var entry in _due)
                {
                    try
                    {
                        entry.Owner.OnTimer(entry.Kind, entry.Stamp);
                    }
                    catch (Exception)
                    {
                        // An owner's failure is its own; the other timers of this tick still run.
                    }
                }
                _due.Clear();
            }
        }
        finally
        {
            Volatile.Write(ref _running, 0);
        }
    }

    public void Dispose() => _timer.Dispose();
}
