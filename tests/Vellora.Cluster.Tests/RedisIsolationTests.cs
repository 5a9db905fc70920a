/*
 * Proves that two clusters with different ids can share one Redis without mixing keys, and that a
 * closed table's keys are removed. One node per cluster is started, each with a player who waits
 * alone at a two-seat table, and the key list is checked for the cluster ids and table ids. Then
 * X's player leaves, and the list is polled until that table and the player's record are gone
 * while Y's table remains. RedisProcess.KeysAsync supplies each snapshot, and `keys` holds the
 * latest for the checks and the failure output.
 */
using System.Text.Json.Nodes;
using Vellora.Cluster.Tests.Postgres;
using Vellora.LoadGen;
using Vellora.Protocol;
using Xunit.Abstractions;

namespace Vellora.Cluster.Tests;

[Collection("cluster")]
public sealed class RedisIsolationTests(ITestOutputHelper output)
{
    // Two seats and no bots: each player waits at a table of their own cluster.
    private static readonly Dictionary<string, string> Waiting = TestCluster.FastRound(("max-players-per-table", "2"));

    [ClusterFact]
    public async Task Two_clusters_sharing_one_Redis_keep_to_their_own_keys_and_a_closed_table_leaves_nothing_behind()
    {
        await using var postgres = new PostgresServer();
        await postgres.InitializeAsync();
        await using var redis = await RedisProcess.StartAsync();
        var folder = Directory.CreateTempSubdirectory("vellora-isolation-").FullName;
        // Cluster ids that cannot contain one another, as one starts with x- and the other with
        // y-; the checks below tell the owner of a key by searching for them.
        var (x, y) = ("x-" + Guid.NewGuid().ToString("N")[..8], "y-" + Guid.NewGuid().ToString("N")[..8]);
        IReadOnlyList<string> keys = [];
        try
        {
            // Each node gets its own PostgreSQL database and database path, so Redis is the only
            // store the two share.
            await using var nodeX = await ServerNode.StartAsync("X", redis.Address, await postgres.CreateDatabaseAsync(), x, Path.Combine(folder, "x.db"), Waiting);
            await using var nodeY = await ServerNode.StartAsync("Y", redis.Address, await postgres.CreateDatabaseAsync(), y, Path.Combine(folder, "y.db"), Waiting);
            var codec = new EnvelopeCodec(new PayloadCipher(ServerNode.Key, ServerNode.Iv));
            var stats = new PlayerStats();
            await using var onX = new HeadlessPlayer(codec, stats, "iso-x-" + Guid.NewGuid().ToString("N"), TimeSpan.Zero);
            await using var onY = new HeadlessPlayer(codec, stats, "iso-y-" + Guid.NewGuid().ToString("N"), TimeSpan.Zero);
            // The observers are set before StartAsync, so a table announced during the sign-in is
            // not missed.
            var tableX = TableOf(onX);
            var tableY = TableOf(onY);
            await onX.StartAsync(nodeX.BaseAddress, TimeSpan.FromSeconds(15));
            await onY.StartAsync(nodeY.BaseAddress, TimeSpan.FromSeconds(15));
            var (tx, ty) = (await tableX.WaitAsync(TimeSpan.FromSeconds(15)), await tableY.WaitAsync(TimeSpan.FromSeconds(15)));

            // Membership, directory, grain state and reminders alike: each key is one cluster's.
            keys = await redis.KeysAsync();
            // The exclusive or fails for a key that names both clusters and also for one that
            // names neither, such as a key written without a cluster prefix.
            Assert.All(keys, k => Assert.True(k.Contains(x, StringComparison.Ordinal) ^ k.Contains(y, StringComparison.Ordinal), k));
            Assert.Contains(keys, k => k.Contains(tx, StringComparison.Ordinal) && k.Contains(x, StringComparison.Ordinal));
            Assert.Contains(keys, k => k.Contains(ty, StringComparison.Ordinal) && k.Contains(y, StringComparison.Ordinal));

            // X's player leaves: the table closes, and neither it (record, directory entry, reminder) nor the
            // player who sits nowhere keeps a record.
            var before = keys.Count(k => k.Contains(x, StringComparison.Ordinal));
            // Switched off before leaving, so that the player does not go on to another table and
            // bring back the records whose removal is awaited.
            onX.KeepPlaying = false;
            await onX.SendAsync(EventNames.LeaveTable, new JsonObject());
            await onX.DisposeAsync();
            var until = DateTime.UtcNow.AddSeconds(15);
            // Removal happens some time after the leave, so the keys are read again every 100 ms
            // for up to 15 seconds. The assignment inside the condition leaves the final snapshot
            // in `keys` for the check of Y's table and the count printed below.
            while ((keys = await redis.KeysAsync()).Any(k => k.Contains(tx, StringComparison.Ordinal) || IsPlayerKeyOf(k, x)))
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("the closed table's keys stayed");
                await Task.Delay(100);
            }
            Assert.Contains(keys, k => k.Contains(ty, StringComparison.Ordinal));
            output.WriteLine($"cluster {x}: {before} keys while its table was open, {keys.Count(k => k.Contains(x, StringComparison.Ordinal))} after");
        }
        catch
        {
            // The last snapshot taken, or an empty list when the failure came before the first
            // read.
            output.WriteLine("keys:\n" + string.Join("\n", keys));
            throw;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    // The player's stored record; the directory entry of their grain goes when the grain is collected.
    private static bool IsPlayerKeyOf(string key, string cluster) =>
        key.Contains(cluster, StringComparison.Ordinal) && key.Contains("/state/player/", StringComparison.Ordinal);

    /// <summary>
    /// Completes with the id from the first GT event; TrySetResult ignores later ones.
    /// Continuations run asynchronously, so the test does not resume inside the player's observer
    /// call.
    /// </summary>
    private static Task<string> TableOf(HeadlessPlayer player)
    {
        var table = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        player.Observer = (en, data) =>
        {
            if (en == "GT") table.TrySetResult((string?)data["_id"] ?? "");
        };
        return table.Task;
    }
}
