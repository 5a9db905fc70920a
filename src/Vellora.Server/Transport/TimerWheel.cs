namespace Vellora.Server.Transport;

/// <summary>Something a <see cref="TimerWheel"/> calls back: the kind of timer and the stamp it was set with.</summary>
public interface IWheelTimer
{
    void OnTimer(int kind, int stamp);
}

/// <summary>
/// One timer of an owner, made once by <see cref="TimerWheel.Create"/>: it sits in at most one
/// slot of the wheel, so setting it again moves it and cancelling takes it out at once. An owner
/// that has gone away is thus referenced by no slot.
/// </summary>
public sealed class WheelEntry
{
    internal WheelEntry(IWheelTimer owner, int kind)
    {
        Owner = owner;
        Kind = kind;
    }

    internal IWheelTimer Owner { get; }
    internal int Kind { get; }
    internal int Stamp;
    internal long DueTick;
    internal int Slot = -1;   // -1 while in no slot
    internal WheelEntry? Previous;
    internal WheelEntry? Next;

    public bool IsSet => Slot >= 0;
}

/// <summary>
/// One timer for every connection's pings, ping time-outs and connect time-outs: a ring of slots
/// advanced by a single periodic tick. Each slot is a linked list of entries, so setting, moving
/// and cancelling an entry take constant time and allocate nothing; a connection thus costs no
/// timer, task or cancellation source of its own.
/// </summary>
public sealed class TimerWheel : IDisposable
{
    private readonly record struct Due(IWheelTimer Owner, int Kind, int Stamp);

    private const int SlotCount = 1024;   // a power of two

    private readonly WheelEntry?[] _heads = new WheelEntry?[SlotCount];
    private readonly List<Due> _due = new();
    private readonly Lock _gate = new();
    private readonly long _tickMs;
    private readonly TimeProvider _time;
    private readonly long _origin;
    private readonly ITimer _timer;
    private long _doneTick;   // every slot up to this tick has run
    private int _running;
    private int _pending;

    public TimerWheel(TimeSpan tick, TimeProvider time)
    {
        _tickMs = Math.Max(1, (long)tick.TotalMilliseconds);
        _time = time;
        _origin = time.GetTimestamp();
        _timer = time.CreateTimer(_ => Advance(), null, tick, tick);
    }

    /// <summary>A tick fine enough for the shortest of the given periods.</summary>
    public static TimeSpan TickFor(params int[] periodsMs) =>
        TimeSpan.FromMilliseconds(Math.Clamp(periodsMs.Where(p => p > 0).DefaultIfEmpty(1000).Min() / 8, 5, 100));

    /// <summary>Entries waiting in the wheel.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>A timer of <paramref name="owner"/>, not yet set.</summary>
    public static WheelEntry Create(IWheelTimer owner, int kind) => new(owner, kind);

    /// <summary>
    /// Calls the entry's owner back with (kind, <paramref name="stamp"/>) after about
    /// <paramref name="delayMs"/>; an entry already set is moved.
    /// </summary>
    public void Set(WheelEntry entry, int stamp, int delayMs)
    {
        var due = NowTick() + Math.Max(1, (delayMs + _tickMs - 1) / _tickMs);
        lock (_gate)
        {
            Unlink(entry);
            // A due tick already passed (the tick thread fell behind) still fires on the next advance.
            if (due <= _doneTick) due = _doneTick + 1;
            entry.Stamp = stamp;
            entry.DueTick = due;
            var slot = (int)(due & (SlotCount - 1));
            entry.Slot = slot;
            entry.Next = _heads[slot];
            if (entry.Next is not null) entry.Next.Previous = entry;
            _heads[slot] = entry;
            _pending++;
        }
    }

    /// <summary>Takes the entry out of the wheel; nothing when it is not set.</summary>
    public void Cancel(WheelEntry entry)
    {
        lock (_gate) Unlink(entry);
    }

    private void Unlink(WheelEntry entry)
    {
        if (entry.Slot < 0) return;
        if (entry.Previous is null) _heads[entry.Slot] = entry.Next;
        else entry.Previous.Next = entry.Next;
        if (entry.Next is not null) entry.Next.Previous = entry.Previous;
        entry.Previous = entry.Next = null;
        entry.Slot = -1;
        _pending--;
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
                    var entry = _heads[tick & (SlotCount - 1)];
                    while (entry is not null)
                    {
                        var next = entry.Next;
                        // An entry due on a later lap of the ring stays.
                        if (entry.DueTick <= tick)
                        {
                            _due.Add(new Due(entry.Owner, entry.Kind, entry.Stamp));
                            Unlink(entry);
                        }
                        entry = next;
                    }
                }
                foreach (var due in _due)
                {
                    try
                    {
                        due.Owner.OnTimer(due.Kind, due.Stamp);
                    }
                    catch (Exception)
                    {
                        // An owner's failure is its own; the other timers of this tick still run.
                    }
                }
                _due.Clear();
                if (_due.Capacity > 4096) _due.Capacity = 256;
            }
        }
        finally
        {
            Volatile.Write(ref _running, 0);
        }
    }

    public void Dispose() => _timer.Dispose();
}
