using System.Collections.Concurrent;
using Vellora.Server.Game;

namespace Vellora.Server.Social;

/// <summary>
/// A sliding-window limit per sender for one kind of request, safe from any thread. Senders idle
/// for a whole window are forgotten now and then, so the map stays the size of the active players.
/// </summary>
public sealed class SenderLimits(int perWindow, TimeSpan window, TimeProvider time)
{
    private const int SweepAbove = 4096;
    private readonly ConcurrentDictionary<long, (RateGate Gate, DateTimeOffset Last)> _gates = new();

    /// <summary>True and counted when the sender keeps within the limit.</summary>
    public bool TryPass(long sender)
    {
        var now = time.GetUtcNow();
        if (_gates.Count > SweepAbove) Sweep(now);
        var entry = _gates.GetOrAdd(sender, _ => (new RateGate(perWindow, window), now));
        lock (entry.Gate)
        {
            _gates[sender] = (entry.Gate, now);
            return entry.Gate.TryPass(now);
        }
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (sender, entry) in _gates)
            if (now - entry.Last >= window) _gates.TryRemove(sender, out _);
    }
}
