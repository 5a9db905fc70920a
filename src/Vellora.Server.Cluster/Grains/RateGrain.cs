namespace Vellora.Server.Cluster.Grains;

/// <summary>
/// Kept in memory: a limit's window is short, and the grain stays active for it. A grain lost with
/// its node starts counting afresh, which only lets a burst through once.
/// </summary>
public sealed class RateGrain(TimeProvider time) : Grain, IRateGrain
{
    private readonly Queue<DateTimeOffset> _uses = new();

    public Task<bool> TryPass(int count, TimeSpan window)
    {
        var now = time.GetUtcNow();
        while (_uses.Count > 0 && now - _uses.Peek() >= window) _uses.Dequeue();
        if (_uses.Count >= Math.Max(1, count)) return Task.FromResult(false);
        _uses.Enqueue(now);
        // Forgotten only once nothing it counts is still in its window.
        DelayDeactivation(window);
        return Task.FromResult(true);
    }
}
