using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vellora.LoadGen;

/// <summary>What a crowd of headless players saw; safe to update from any thread.</summary>
public sealed class PlayerStats
{
    private readonly ConcurrentDictionary<string, int> _errors = new();
    private readonly ConcurrentDictionary<string, byte> _rounds = new();
    private readonly ConcurrentDictionary<string, int> _roundServers = new();   // round id -> the servers its players were on, as bits
    private readonly ConcurrentDictionary<int, ConcurrentQueue<(double Ms, double At)>> _rollMsByServer = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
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

    /// <summary>A player on server number <paramref name="server"/> (of the run's list) is at the table as the round starts.</summary>
    public void CountRoundStart(string roundId, int server) =>
        _roundServers.AddOrUpdate(roundId, 1 << server, (_, seen) => seen | (1 << server));

    /// <summary>Rounds started with this run's players on more than one server at the table.</summary>
    public long SharedRounds => _roundServers.Values.Count(bits => (bits & (bits - 1)) != 0);

    public long RoundsStarted => _roundServers.Count;

    /// <summary>Every round started with the servers of this run's players at its table, as bits.</summary>
    public IReadOnlyDictionary<string, int> RoundServers => _roundServers;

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

    public void AddRollLatency(TimeSpan elapsed, int server = 0)
    {
        _rollMsByServer.GetOrAdd(server, _ => new ConcurrentQueue<(double, double)>())
            .Enqueue((elapsed.TotalMilliseconds, _clock.Elapsed.TotalSeconds));
    }

    public int RollCount => _rollMsByServer.Values.Sum(q => q.Count);

    /// <summary>
    /// Every RC to RD time in milliseconds with the number of its player's server and when it came,
    /// in seconds since these statistics began (slow rolls that come together share a cause).
    /// </summary>
    public IEnumerable<(int Server, double Ms, double At)> RollSamples =>
        _rollMsByServer.SelectMany(kv => kv.Value.Select(r => (kv.Key, r.Ms, r.At)));

    public int RollCountOf(int server) => _rollMsByServer.TryGetValue(server, out var q) ? q.Count : 0;

    /// <summary>The given percentile (0..100) of RC to RD times in milliseconds; 0 with no samples.</summary>
    public double RollPercentile(double percentile) => Percentile(RollSamples.Select(r => r.Ms), percentile);

    /// <summary>The same for the players on one server.</summary>
    public double RollPercentileOf(int server, double percentile) =>
        _rollMsByServer.TryGetValue(server, out var q) ? Percentile(q.Select(r => r.Ms), percentile) : 0;

    private static double Percentile(IEnumerable<double> samples, double percentile)
    {
        var sorted = samples.ToArray();
        if (sorted.Length == 0) return 0;
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(percentile / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
