/*
 * Runs the whole load test: sign-in, a timed play loop, shutdown, then the report and the books
 * check. The players act on their own once started; the loop here only watches the shared Stats,
 * prints progress and, with a drop rate, cuts connections and starts their return in background
 * tasks. Those tasks are awaited before any player is stopped, and the players are stopped before
 * the ledger is read. Servers and meters are lists addressed by index, and a player's ServerIndex
 * ties it to its server. The result is an exit code, 0 or 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Vellora.Protocol;

namespace Vellora.LoadGen;

/// <summary>
/// Signs in a crowd of headless players, lets them play for a bounded time and reports. Given
/// several servers (the nodes of a cluster), player i plays on server i mod n, and the latency,
/// CPU and memory are reported per server too.
/// </summary>
public sealed class LoadRun(LoadOptions options, IReadOnlyList<Uri> servers, EnvelopeCodec codec, IReadOnlyList<ProcessMeter> meters,
    TextWriter output, string? database = null)
{
    /// <summary>
    /// Single-server form: wraps the server and its meter in one-element lists, so the per-server
    /// sections of the report drop out.
    /// </summary>
    public LoadRun(LoadOptions options, Uri server, EnvelopeCodec codec, ProcessMeter meter, TextWriter output, string? database = null)
        : this(options, [server], codec, [meter], output, database)
    {
    }

    /// <summary>
    /// One instance is handed to every player, so its figures cover the whole crowd; the play loop
    /// also reads its round count to decide when to stop.
    /// </summary>
    public PlayerStats Stats { get; } = new();

    public async Task<int> RunAsync()
    {
        // Eight hex digits put into each player's identifier, so that separate runs against the
        // same server do not present the same ones.
        var runId = Guid.NewGuid().ToString("N")[..8];
        var players = new List<HeadlessPlayer>();
        var clock = Stopwatch.StartNew();
        // Read at the same point as the clock starts, so CPU time and elapsed time cover the same
        // span, sign-in included. The order follows meters, which the subtraction after the run
        // relies on.
        var cpuAtStart = meters.Select(m => m.CpuTime()).ToArray();
        var failed = 0;
        using var gate = new SemaphoreSlim(options.ConnectParallelism);
        var think = TimeSpan.FromMilliseconds(Math.Max(0, options.ThinkMs));
        var joins = Enumerable.Range(0, options.Clients).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                var p = new HeadlessPlayer(codec, Stats, $"loadgen-{runId}-{i}", think) { ServerIndex = i % servers.Count };
                // Sign-ins run concurrently and List is not thread-safe, hence the lock. Adding
                // before StartAsync means a player whose sign-in fails is still stopped and
                // disposed at the end.
                lock (players) players.Add(p);
                await p.StartAsync(servers[p.ServerIndex], TimeSpan.FromSeconds(30));
            }
            catch (Exception e)
            {
                if (Interlocked.Increment(ref failed) <= 3) output.WriteLine($"player {i} could not sign in: {e.Message}");
            }
            finally
            {
                gate.Release();
            }
        }).ToList();
        await Task.WhenAll(joins);
        output.WriteLine($"{options.Clients - failed} players signed in after {clock.Elapsed.TotalSeconds:F1} s ({failed} failed)");

        var deadline = TimeSpan.FromSeconds(options.Seconds);
        var nextReport = TimeSpan.FromSeconds(5);
        var nextCut = TimeSpan.FromSeconds(1);
        var returns = new List<Task>();
        var cuts = 0;
        var returnFailures = 0;
        // The clock has been running since before sign-in, so that time counts towards the bound:
        // with 60 s and an 8 s sign-in, 52 s of play remain. Both limits are checked about every
        // 200 ms, so a run can slightly overshoot either.
        while (clock.Elapsed < deadline && Stats.Rounds < options.Rounds)
        {
            await Task.Delay(200);
            if (options.DropRate > 0 && clock.Elapsed >= nextCut)
            {
                nextCut += TimeSpan.FromSeconds(1);
                HeadlessPlayer[] all;
                lock (players) all = players.ToArray();
                foreach (var p in all)
                {
                    // Each player is drawn independently: a rate of 0.01 over 1000 players cuts
                    // about ten in a pass, not exactly ten. Players still on their way back are
                    // passed over.
                    if (p.IsReturning || Random.Shared.NextDouble() >= options.DropRate) continue;
                    cuts++;
                    returns.Add(Task.Run(async () =>
                    {
                        try
                        {
                            Uri? elsewhere = null;
                            if (options.ReturnElsewhere && servers.Count > 1)
                            {
                                // Moves to the next server and wraps round: with three servers,
                                // index 2 goes to 0. With a single server, or without the option,
                                // elsewhere stays null.
                                p.ServerIndex = (p.ServerIndex + 1) % servers.Count;
                                elsewhere = servers[p.ServerIndex];
                            }
                            // The first span is drawn afresh for each cut, from 200 to 999 ms,
                            // which spreads out the returns of players cut in the same pass.
                            await p.CutAndReturnAsync(TimeSpan.FromMilliseconds(200 + Random.Shared.Next(800)), TimeSpan.FromSeconds(30), elsewhere);
                        }
                        catch (Exception e)
                        {
                            // Return tasks run in parallel, so this counter needs Interlocked,
                            // while cuts is changed only by the loop itself.
                            if (Interlocked.Increment(ref returnFailures) <= 3) output.WriteLine($"a cut player could not come back: {e.Message}");
                        }
                    }));
                }
                // Finished tasks can be dropped because they handle their own exceptions; this
                // keeps the list from growing through a long run.
                returns.RemoveAll(t => t.IsCompleted);
            }
            if (clock.Elapsed < nextReport) continue;
            nextReport += TimeSpan.FromSeconds(5);
            output.WriteLine($"{clock.Elapsed.TotalSeconds,6:F0} s  rounds {Stats.Rounds}  rolls {Stats.RollCount}  RC->RD p50 {Stats.RollPercentile(50):F2} ms  p99 {Stats.RollPercentile(99):F2} ms");
        }
        // Time, CPU and memory are taken before the remaining returns and the shutdown, so closing
        // the connections does not count in the figures.
        var elapsed = clock.Elapsed;
        var cpu = meters.Select((m, i) => m.CpuTime() - cpuAtStart[i]).ToArray();
        var memory = meters.Select(m => m.ResidentBytes()).ToArray();
        // No player may be stopped or disposed while its return is still running, and the failure
        // count is final only after this.
        await Task.WhenAll(returns);

        await Task.WhenAll(players.Select(async p =>
        {
            try { await p.StopAsync(); } catch (Exception) { /* leaving anyway */ }
        }));
        await Task.WhenAll(players.Select(async p => await p.DisposeAsync()));

        var who = meters[0].IsSelf ? "process (server and players)" : "server process";
        output.WriteLine("---");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"players               {options.Clients - failed} of {options.Clients}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run time              {elapsed.TotalSeconds:F1} s"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rounds completed      {Stats.Rounds}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rolls measured        {Stats.RollCount}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RC->RD latency        p50 {Stats.RollPercentile(50):F2} ms, p99 {Stats.RollPercentile(99):F2} ms, max {Stats.RollPercentile(100):F2} ms"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"board checks          {Stats.BoardChecks} ({Stats.BoardMismatches} mismatched, {Stats.MismatchesAfterReturn} of them by players who had come back)"));
        if (servers.Count > 1)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"rounds across servers {Stats.SharedRounds} of {Stats.RoundsStarted} started with this run's players of more than one server at the table"));
            for (var i = 0; i < servers.Count; i++)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"server {i + 1} RC->RD      p50 {Stats.RollPercentileOf(i, 50):F2} ms, p99 {Stats.RollPercentileOf(i, 99):F2} ms, max {Stats.RollPercentileOf(i, 100):F2} ms, {Stats.RollCountOf(i)} rolls ({servers[i]})"));
        }
        for (var i = 0; i < meters.Count; i++)
        {
            var name = meters.Count > 1 ? $"server {i + 1} process" : who;
            // Can exceed 100: 90 s of CPU time in a 60 s run is 150 % of one core.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} CPU  {cpu[i].TotalSeconds:F1} s = {100 * cpu[i].TotalSeconds / elapsed.TotalSeconds:F0} % of one core"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} memory  {memory[i] / (1024.0 * 1024):F0} MiB resident"));
        }
        // The players' own collections stop their reading too, so they show up in the latency above.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load process GC       {GC.CollectionCount(0)} gen0, {GC.CollectionCount(1)} gen1, {GC.CollectionCount(2)} gen2, {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms paused ({(GCSettings.IsServerGC ? "server" : "workstation")})"));
        // Server numbers are written from 1, matching the "server 1" labels of the report.
        if (options.RollSamples is { } samples)
            await File.WriteAllLinesAsync(samples, Stats.RollSamples.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Server + 1} {r.Ms:F3} {r.At:F3}")));
        // The value is a bit set with bit i for server i: 5 (binary 101) gives one line for server
        // 1 and one for server 3.
        if (options.RoundNodes is { } file)
            await File.WriteAllLinesAsync(file, Stats.RoundServers.SelectMany(r =>
                Enumerable.Range(0, servers.Count).Where(i => (r.Value & (1 << i)) != 0).Select(i => $"{r.Key} {i + 1}")));
        if (options.DropRate > 0)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"connections cut        {cuts} ({returnFailures} players could not come back)"));
        var ledgerHolds = true;
        // The PostgreSQL bank takes precedence when both are given; with neither, the check is
        // skipped and ledgerHolds stays true.
        var audit = options.Postgres is { } bank ? await LedgerAudit.ReadPostgresAsync(bank)
            : database is not null ? LedgerAudit.Read(database)
            : null;
        if (audit is not null)
        {
            ledgerHolds = audit.Holds;
            // Settlements is null for a SQLite audit, so the settlement part is printed only for
            // PostgreSQL.
            var rounds = audit.Settlements is { } settled ? $", {settled} settlement rows, rounds out of step {audit.RoundsOutOfStep}" : "";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ledger                Σ balances {audit.Balances}, Σ ledger {audit.Ledger}, accounts out of step {audit.AccountsOutOfStep}{rounds}: {(audit.Holds ? "holds" : "BROKEN")}"));
        }
        foreach (var (error, count) in Stats.Errors.OrderByDescending(e => e.Value).Take(10))
            output.WriteLine($"error x{count}: {error}");
        // Success needs every sign-in and return to have worked, no board mismatch and books that
        // hold. The errors listed above are for information and do not change the exit code.
        return failed == 0 && returnFailures == 0 && Stats.BoardMismatches == 0 && ledgerHolds ? 0 : 1;
    }
}
