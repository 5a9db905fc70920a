using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Vellora.LoadGen;
using Vellora.Protocol;
using Xunit.Abstractions;

namespace Vellora.Cluster.Tests;

// Clusters one at a time: each starts three servers and its timings should not compete.
[Collection("cluster")]
public sealed class TwoNodeRoundTests(ITestOutputHelper output)
{
    // Two seats and no bots, so quick play must put the two players together; the quick rule set ends the round soon.
    private static readonly Dictionary<string, string> FastRound = TestCluster.FastRound(("max-players-per-table", "2"));

    [ClusterFact]
    public async Task Players_on_two_nodes_are_seated_together_by_quick_play_and_see_each_others_moves()
    {
        await using var cluster = await TestCluster.StartAsync(FastRound);
        var (a, b) = (cluster.A, cluster.B);

        var codec = new EnvelopeCodec(new PayloadCipher(ServerNode.Key, ServerNode.Iv));
        var stats = new PlayerStats();
        await using var onA = new HeadlessPlayer(codec, stats, "cluster-a-" + Guid.NewGuid().ToString("N"), TimeSpan.Zero);
        await using var onB = new HeadlessPlayer(codec, stats, "cluster-b-" + Guid.NewGuid().ToString("N"), TimeSpan.Zero);
        var seenA = Watch(onA, out var wonA);
        var seenB = Watch(onB, out var wonB);

        try
        {
            await onA.StartAsync(a.BaseAddress, TimeSpan.FromSeconds(15));
            await onB.StartAsync(b.BaseAddress, TimeSpan.FromSeconds(15));
            var winner = await wonA.WaitAsync(TimeSpan.FromSeconds(60));
            var winnerOnB = await wonB.WaitAsync(TimeSpan.FromSeconds(10));

            Assert.Equal(winner.ToJsonString(), winnerOnB.ToJsonString());
            var players = winner["pi"]!.AsArray().Select(p => (string)p!["_id"]!).Order().ToList();
            Assert.Equal(new[] { onA.UserId, onB.UserId }.Order(), players);
            // Every turn reached both nodes; the winner's moves reached the other node (a move is not
            // echoed to its mover), and both boards matched the server's at every turn.
            Assert.Equal(seenA.Count(e => e == "UTS"), seenB.Count(e => e == "UTS"));
            var winnerId = (string)winner["user"]![0]!["_id"]!;
            Assert.Contains("MUK", winnerId == onA.UserId ? seenB : seenA);
            Assert.True(stats.BoardChecks >= 4, $"only {stats.BoardChecks} turns were checked");
            Assert.Equal(0, stats.BoardMismatches);
            Assert.Empty(stats.Errors);
            // One settlement, and every chip accounted for by the ledger.
            Assert.Equal(1, await cluster.CountAsync("SELECT COUNT(*) FROM round_settlements"));
            Assert.Equal(await cluster.CountAsync("SELECT COALESCE(SUM(delta), 0) FROM chip_ledger"),
                await cluster.CountAsync("SELECT SUM(chips) FROM users"));
        }
        catch
        {
            output.WriteLine("A:\n" + a.Output + "\nB:\n" + b.Output);
            output.WriteLine("events on A: " + string.Join(" ", seenA) + "\nevents on B: " + string.Join(" ", seenB));
            throw;
        }
    }

    private static ConcurrentQueue<string> Watch(HeadlessPlayer player, out Task<JsonObject> result)
    {
        var seen = new ConcurrentQueue<string>();
        var won = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        player.Observer = (en, data) =>
        {
            seen.Enqueue(en);
            if (en != "userWinner") return;
            // One round is the test; no new table afterwards.
            player.KeepPlaying = false;
            won.TrySetResult(data);
        };
        result = won.Task;
        return seen;
    }
}
