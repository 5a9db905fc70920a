using System.Collections.Concurrent;

namespace Vellora.LoadGen;

/// <summary>What a crowd of headless players saw; safe to update from any thread.</summary>
public sealed class PlayerStats
{
    private readonly ConcurrentQueue<double> _rollMs = new();
    private readonly ConcurrentDictionary<string, int> _errors = new();
    private readonly ConcurrentDictionary<string, byte> _rounds = new();
    private long _wins;
    private long _checks;
    private long _mismatches;
    private long _mismatchesAfterReturn;
    private long _dropped;

    /// <summary>Distinct rounds some player saw through to the result.</summary>
    public long Rounds => _rounds.Count;
    public long Wins => Interlocked.Read(ref _wins);
    public long BoardChecks => Interlocked.Read(ref _checks);
    public long BoardMismatches => Interlocked.Read(ref _mismatches);
    public long Dropped => Interlocked.Read(ref _dropped);
    public IReadOnlyDictionary<string, int> Errors => _errors;

    public void CountRound(string roundId, bool won)
    {
        _rounds.TryAdd(roundId, 0);
        if (won) Interlocked.Increment(ref _wins);
    }

    public void CountBoardCheck(bool matched, bool afterReturn = false)
    {
        Interlocked.Increment(ref _checks);
        if (!matched) CountBoardMismatch(afterReturn);
    }

    public void CountBoardMismatch(bool afterReturn = false)
    {
        Interlocked.Increment(ref _mismatches);
        if (afterReturn) Interlocked.Increment(ref _mismatchesAfterReturn);
    }

    /// <summary>Mismatches seen by players who had come back on a new connection.</summary>
    public long MismatchesAfterReturn => Interlocked.Read(ref _mismatchesAfterReturn);

    public void CountDropped(string reason) => Interlocked.Increment(ref _dropped);

    public void CountError(string en, string message) => _errors.AddOrUpdate($"{en}: {message}", 1, (_, n) => n + 1);

    public void AddRollLatency(TimeSpan elapsed) => _rollMs.Enqueue(elapsed.TotalMilliseconds);

    public int RollCount => _rollMs.Count;

    /// <summary>The given percentile (0..100) of RC to RD times in milliseconds; 0 with no samples.</summary>
    public double RollPercentile(double percentile)
    {
        var sorted = _rollMs.ToArray();
        if (sorted.Length == 0) return 0;
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(percentile / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
