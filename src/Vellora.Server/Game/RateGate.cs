namespace Vellora.Server.Game;

/// <summary>
/// At most <see cref="Limit"/> passes in any <see cref="Window"/>: a sliding window over the
/// times of the last passes. One per player and kind of request, used on the table's loop only.
/// </summary>
internal sealed class RateGate(int limit, TimeSpan window)
{
    private readonly Queue<DateTimeOffset> _passed = new();

    public int Limit { get; } = Math.Max(1, limit);
    public TimeSpan Window { get; } = window;

    /// <summary>True and counted when a pass at <paramref name="now"/> keeps within the limit.</summary>
    public bool TryPass(DateTimeOffset now)
    {
        while (_passed.Count > 0 && now - _passed.Peek() >= Window) _passed.Dequeue();
        if (_passed.Count >= Limit) return false;
        _passed.Enqueue(now);
        return true;
    }

    /// <summary>True when a pass at <paramref name="now"/> would be refused; nothing is counted.</summary>
    public bool IsSpent(DateTimeOffset now)
    {
        while (_passed.Count > 0 && now - _passed.Peek() >= Window) _passed.Dequeue();
        return _passed.Count >= Limit;
    }
}
