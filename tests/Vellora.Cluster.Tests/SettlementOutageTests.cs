/*
 * Plays one round for two on a cluster of two nodes, with PostgreSQL stopped while it runs, and
 * checks that the result waits in a journal file and is paid once the database is back. Watch
 * turns a player's events into tasks, and the test awaits them in a fixed order: both seats, the
 * outage, the winner, the kept round, the recovery. Until polls for what raises no event here, the
 * log lines and the journal file. The SQL checks come last, since the journal's disappearance is
 * the sign that payment is over.
 */
using System.Text.Json.Nodes;
using Vellora.LoadGen;
using Vellora.Protocol;
using Vellora.Server.Cluster;
using Xunit.Abstractions;

namespace Vellora.Cluster.Tests;

[Collection("cluster")]
public sealed class SettlementOutageTests(ITestOutputHelper output)
{
    // Two seats and a countdown long enough to cut PostgreSQL between the seating and the boots; the journal is tried twice a second.
    private static readonly Dictionary<string, string> Outage = TestCluster.FastRound(
        ("max-players-per-table", "2"), ("round-start-seconds", "2"), ("journal-retry-seconds", "0.5"), ("log-level", "Information"));

    /// <summary>
    /// With false, the process that played the round pays it later from its own retries. With true,
    /// that process is gone, and only what lies on disk can lead to the payment.
    /// </summary>
    [ClusterTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_round_that_ends_while_PostgreSQL_is_down_is_kept_on_its_node_and_the_winner_is_paid_exactly_once(bool nodeRestarts)
    {
        await using var cluster = await TestCluster.StartAsync(Outage);
        var codec = new EnvelopeCodec(new PayloadCipher(ServerNode.Key, ServerNode.Iv));
        var stats = new PlayerStats();
        await using var onA = new HeadlessPlayer(codec, stats, "outage-a-" + Guid.NewGuid().ToString("N"), TimeSpan.Zero);
        await using var onB = new HeadlessPlayer(codec, stats, "outage-b-" + Guid.NewGuid().ToString("N"), TimeSpan.Zero);
        // Watched before StartAsync, or an early event could pass unseen. Watching one player for
        // the win is enough: the message names the winner, whichever of the two it is.
        var (seatedA, wonA) = Watch(onA);
        var (seatedB, _) = Watch(onB);
        var journal = ClusterComposition.JournalOf(cluster.DatabasePath("A")).Path;
        try
        {
            // A opens the table, so it lives on A and A keeps the round.
            await onA.StartAsync(cluster.A.BaseAddress, TimeSpan.FromSeconds(15));
            await seatedA.WaitAsync(TimeSpan.FromSeconds(15));
            await onB.StartAsync(cluster.B.BaseAddress, TimeSpan.FromSeconds(15));
            await seatedB.WaitAsync(TimeSpan.FromSeconds(15));
            // From here until PostgreSQL starts again only logs and files can be checked;
            // CountAsync opens a connection and would fail.
            await cluster.Postgres.StopAsync();

            var winner = await wonA.WaitAsync(TimeSpan.FromSeconds(60));
            var winnerId = long.Parse((string)winner["user"]![0]!["_id"]!, System.Globalization.CultureInfo.InvariantCulture);
            await Until(() => cluster.A.Lines.Any(l => l.Contains("kept in the settlement journal", StringComparison.Ordinal)), "the round kept");
            Assert.True(File.Exists(journal));

            if (nodeRestarts)
            {
                // Stopped before PostgreSQL returns, so the old process has no chance to pay the
                // round first.
                await cluster.A.DisposeAsync();
                await cluster.Postgres.StartAsync();
                await cluster.RestartAAsync();
            }
            else
            {
                await cluster.Postgres.StartAsync();
            }

            // Payment is retried every half second, so 30 seconds leaves room for many tries and
            // for a restarted node.
            await Until(() => !File.Exists(journal), "the journal paid and gone", TimeSpan.FromSeconds(30));
            Assert.Equal(1, await cluster.CountAsync("SELECT COUNT(*) FROM round_settlements"));
            Assert.Equal(1, await cluster.CountAsync($"SELECT COUNT(*) FROM chip_ledger WHERE reason = 'pot' AND user_id = {winnerId}"));
            Assert.Equal(2, await cluster.CountAsync("SELECT COUNT(*) FROM chip_ledger WHERE reason = 'boot'"));
            // The winner gained the other's boot; every chip is accounted for by the ledger.
            Assert.Equal(await cluster.CountAsync($"SELECT SUM(delta) FROM chip_ledger WHERE user_id = {winnerId}"),
                await cluster.CountAsync($"SELECT chips FROM users WHERE id = {winnerId}"));
            Assert.Equal(await cluster.CountAsync("SELECT COALESCE(SUM(delta), 0) FROM chip_ledger"),
                await cluster.CountAsync("SELECT SUM(chips) FROM users"));
            // With boots of 100, the smallest boot delta is -100, which gives 100 here; the
            // winner's -100 boot and 200 pot also sum to 100.
            Assert.Equal(await cluster.CountAsync("SELECT MIN(delta) FROM chip_ledger WHERE reason = 'boot'") * -1,
                await cluster.CountAsync($"SELECT SUM(delta) FROM chip_ledger WHERE user_id = {winnerId} AND reason IN ('boot', 'pot')"));
        }
        catch
        {
            output.WriteLine("A:\n" + cluster.A.Output + "\nB:\n" + cluster.B.Output);
            throw;
        }
    }

    /// <summary>
    /// The condition is tested before the deadline, so one that already holds returns at once.
    /// Without a limit from the caller it waits 15 seconds, then throws with the name of what was
    /// missing.
    /// </summary>
    private static async Task Until(Func<bool> condition, string what, TimeSpan? within = null)
    {
        var until = DateTime.UtcNow + (within ?? TimeSpan.FromSeconds(15));
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("never came: " + what);
            await Task.Delay(50);
        }
    }

    private static (Task Seated, Task<JsonObject> Won) Watch(HeadlessPlayer player)
    {
        // Asynchronous continuations keep the test's next steps from running inside the player's
        // callback, and TrySetResult lets a repeated event pass without an exception.
        var seated = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var won = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        player.Observer = (en, data) =>
        {
            if (en == "GT") seated.TrySetResult();
            if (en != "userWinner") return;
            // One round is the test.
            player.KeepPlaying = false;
            won.TrySetResult(data);
        };
        return (seated.Task, won.Task);
    }
}
