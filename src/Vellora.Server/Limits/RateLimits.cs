using System.Collections.Concurrent;
using Vellora.Server.Game;

namespace Vellora.Server.Limits;

/// <summary>
/// A sliding-window limit per key (a player, an address, a code) for one kind of request, safe
/// from any thread. Keys idle for a whole window are forgotten now and then, so the map stays the
/// size of the active keys. A refusal is counted under <paramref name="name"/> for the metrics.
/// </summary>
public sealed class RateLimits<TKey>(int perWindow, TimeSpan window, TimeProvider time, string name = "other") where TKey : notnull
{
    private const int SweepAbove = 4096;
    private readonly ConcurrentDictionary<TKey, (RateGate Gate, DateTimeOffset Last)> _gates = new();

    /// <summary>True and counted when the key keeps within the limit.</summary>
    public bool TryPass(TKey key)
    {
        var now = time.GetUtcNow();
        if (_gates.Count > SweepAbove) Sweep(now);
        var entry = _gates.GetOrAdd(key, _ => (new RateGate(perWindow, window), now));
        lock (entry.Gate)
        {
            _gates[key] = (entry.Gate, now);
            if (entry.Gate.TryPass(now)) return true;
        }
        Metrics.VelloraMetrics.RateLimitRefusals.Add(1, Metrics.VelloraMetrics.Tag("limit", name));
        return false;
    }

    /// <summary>True when a pass now would be refused; nothing is counted.</summary>
    public bool IsSpent(TKey key)
    {
        if (!_gates.TryGetValue(key, out var entry)) return false;
        lock (entry.Gate) return entry.Gate.IsSpent(time.GetUtcNow());
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, entry) in _gates)
            if (now - entry.Last >= window) _gates.TryRemove(key, out _);
    }
}
