using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Vellora.Server.Metrics;

/// <summary>
/// The server's instruments, on one meter an exporter listens to by <see cref="MeterName"/> (the
/// stand-alone program serves them on /metrics). Recording costs a flag check while nobody
/// listens, and never allocates: tags are strings or boxes cached once per value.
/// </summary>
public static class VelloraMetrics
{
    public const string MeterName = "Vellora.Server";

    private static readonly Meter Meter = new(MeterName);

    // Seconds, from a millisecond to half a minute.
    private static readonly double[] SecondsBuckets =
        [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30];

    // The servers of this process (one, but for tests), read by the gauges.
    private static readonly List<ServerCensus> Censuses = [];
    private static readonly Lock CensusGate = new();

    public static readonly ObservableGauge<long> Connections = Meter.CreateObservableGauge("vellora.connections",
        () => Sum(c => c.Connections), null, "Sockets open now.");

    public static readonly ObservableGauge<long> Tables = Meter.CreateObservableGauge("vellora.tables",
        () => ByStake(_ => 1), null, "Tables open, by stake.");

    public static readonly ObservableGauge<long> SeatedPlayers = Meter.CreateObservableGauge("vellora.seated_players",
        () => ByStake(t => t.People), null, "People (not bots) seated at tables, by stake.");

    /// <summary>Tags: kind (guest, facebook, google, token…), result (ok, refused, suspended, busy).</summary>
    public static readonly Counter<long> SignIns =
        Meter.CreateCounter<long>("vellora.sign_ins", null, "Sign-ins by kind and result.");

    public static readonly Counter<long> SharesCompleted =
        Meter.CreateCounter<long>("vellora.shares.completed", null, "Shares a client reported as completed; they earn nothing.");

    /// <summary>Tags: stake.</summary>
    public static readonly Counter<long> RoundsStarted =
        Meter.CreateCounter<long>("vellora.rounds.started", null, "Rounds whose boots were collected.");

    /// <summary>Tags: result (settled, journaled, refused, failed).</summary>
    public static readonly Counter<long> RoundsSettled =
        Meter.CreateCounter<long>("vellora.rounds.settled", null, "Rounds at their settlement, by what became of them.");

    public static readonly Counter<long> RoundsJournaled =
        Meter.CreateCounter<long>("vellora.rounds.journaled", null, "Rounds written to the settlement journal because the bank failed.");

    public static readonly Histogram<double> SettlementDuration = Meter.CreateHistogram<double>("vellora.settlement.duration", "s",
        "From a round's end to its settlement in the bank (retries included).", advice: new() { HistogramBucketBoundaries = SecondsBuckets });

    public static readonly Histogram<double> RollAnswerDuration = Meter.CreateHistogram<double>("vellora.roll.duration", "s",
        "From a roll request (RC) reaching the table's queue to its die (RD) being sent.", advice: new() { HistogramBucketBoundaries = SecondsBuckets });

    public static readonly Counter<long> BadFrames =
        Meter.CreateCounter<long>("vellora.bad_frames", null, "Frames a socket sent that could not be used.");

    /// <summary>Tags: reason.</summary>
    public static readonly Counter<long> Closes =
        Meter.CreateCounter<long>("vellora.closes", null, "Sockets closed, by reason.");

    /// <summary>Tags: limit (sign-in, upload, new-account, connection, …).</summary>
    public static readonly Counter<long> RateLimitRefusals =
        Meter.CreateCounter<long>("vellora.rate_limit.refusals", null, "Requests refused by a rate or count limit.");

    public static readonly Counter<long> UploadBytes =
        Meter.CreateCounter<long>("vellora.upload", "By", "Bytes of pictures stored from uploads.");

    /// <summary>Tags: store (sqlite, postgres, redis), operation (read, write).</summary>
    public static readonly Histogram<double> StorageDuration = Meter.CreateHistogram<double>("vellora.storage.duration", "s",
        "Storage calls, by store and operation.", advice: new() { HistogramBucketBoundaries = SecondsBuckets });

    /// <summary>Tags: store, operation.</summary>
    public static readonly Counter<long> StorageFailures =
        Meter.CreateCounter<long>("vellora.storage.failures", null, "Storage calls that threw.");

    private static readonly ConcurrentDictionary<long, object> Stakes = new();

    internal static void Observe(ServerCensus census)
    {
        lock (CensusGate) Censuses.Add(census);
    }

    internal static void Forget(ServerCensus census)
    {
        lock (CensusGate) Censuses.Remove(census);
    }

    private static ServerCensus[] Current()
    {
        lock (CensusGate) return [.. Censuses];
    }

    private static long Sum(Func<ServerCensus, long> of) => Current().Sum(of);

    private static IEnumerable<Measurement<long>> ByStake(Func<TableCensus, long> of) =>
        Current().SelectMany(c => c.Tables()).GroupBy(t => t.Stake)
            .Select(g => new Measurement<long>(g.Sum(of), Stake(g.Key)));

    /// <summary>The stake tag: its box is made once per stake.</summary>
    public static KeyValuePair<string, object?> Stake(long stake) =>
        new("stake", Stakes.GetOrAdd(stake, static s => s));

    public static KeyValuePair<string, object?> Tag(string name, string value) => new(name, value);

    /// <summary>Times one storage call: the duration always, a failure when it throws.</summary>
    public static async Task<T> TimeAsync<T>(string store, string operation, Func<Task<T>> call)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            return await call().ConfigureAwait(false);
        }
        catch
        {
            StorageFailures.Add(1, Tag("store", store), Tag("operation", operation));
            throw;
        }
        finally
        {
            StorageDuration.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, Tag("store", store), Tag("operation", operation));
        }
    }
}
