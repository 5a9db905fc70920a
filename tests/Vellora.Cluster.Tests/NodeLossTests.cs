using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Vellora.LoadGen;
using Vellora.Protocol;
using Xunit.Abstractions;

namespace Vellora.Cluster.Tests;

// Clusters one at a time: each starts three servers and its timings should not compete.
[Collection("cluster")]
public sealed class NodeLossTests(ITestOutputHelper output)
{
    // As the two-node round, with a little think time so the round is still open when the node dies.
    // A player back on a turn that started while they signed in again waits for that turn to time
    // out, so turns are short here (the players take theirs in well under a second).
    private static readonly Dictionary<string, string> Round = TestCluster.FastRound(
        ("max-players-per-table", "2"), ("no-move-seconds", "0.05"), ("turn-seconds", "4"), ("log-level", "Information"));

    [ClusterFact]
    public async Task A_player_whose_node_is_killed_mid_round_is_back_through_the_other_node_within_5_s_and_the_round_settles_once()
    {
        await using var cluster = await TestCluster.StartAsync(Round);
        var codec = new EnvelopeCodec(new PayloadCipher(ServerNode.Key, ServerNode.Iv));
        var stats = new PlayerStats();
        await using var onA = new HeadlessPlayer(codec, stats, "loss-a-" + Guid.NewGuid().ToString("N"), TimeSpan.FromMilliseconds(40));
        await using var onB = new HeadlessPlayer(codec, stats, "loss-b-" + Guid.NewGuid().ToString("N"), TimeSpan.FromMilliseconds(40));
        var seenA = new ConcurrentQueue<string>();
        var seenB = new ConcurrentQueue<string>();
        var wonA = Watch(onA, seenA);
        var wonB = Watch(onB, seenB);
        var turnsOnB = 0;
        var midRound = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var snapshotAgain = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var killed = false;
        var previous = onB.Observer!;
        onB.Observer = (en, data) =>
        {
            previous(en, data);
            if (en == "UTS" && Interlocked.Increment(ref turnsOnB) == 6) midRound.TrySetResult();
            if (en == "GT" && Volatile.Read(ref killed)) snapshotAgain.TrySetResult();
        };

        try
        {
            // A opens the table, so it lives on A; B's player is the one whose node dies.
            await onA.StartAsync(cluster.A.BaseAddress, TimeSpan.FromSeconds(15));
            await WaitForAsync(seenA, "GT");
            await onB.StartAsync(cluster.B.BaseAddress, TimeSpan.FromSeconds(15));
            await midRound.Task.WaitAsync(TimeSpan.FromSeconds(30));

            Volatile.Write(ref killed, true);
            cluster.B.KillHard();
            var clock = Stopwatch.StartNew();
            await onB.CutAndReturnAsync(TimeSpan.Zero, TimeSpan.FromSeconds(5), cluster.A.BaseAddress);
            await snapshotAgain.Task.WaitAsync(TimeSpan.FromSeconds(5) - clock.Elapsed);
            var back = clock.Elapsed;
            output.WriteLine($"back at the table through A {back.TotalMilliseconds:F0} ms after the kill");
            Assert.True(back < TimeSpan.FromSeconds(5), $"took {back}");

            var winner = await wonA.WaitAsync(TimeSpan.FromSeconds(60));
            var winnerOnB = await wonB.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(winner.ToJsonString(), winnerOnB.ToJsonString());
            // The board the snapshot rebuilt matched the server's at every later turn.
            Assert.Equal(0, stats.BoardMismatches);
            Assert.Equal(1, await cluster.CountAsync("SELECT COUNT(*) FROM round_settlements"));
            Assert.Equal(await cluster.CountAsync("SELECT COALESCE(SUM(delta), 0) FROM chip_ledger"),
                await cluster.CountAsync("SELECT SUM(chips) FROM users"));
        }
        catch
        {
            output.WriteLine("A:\n" + cluster.A.Output + "\nB:\n" + cluster.B.Output);
            output.WriteLine("events on A: " + string.Join(" ", seenA) + "\nevents on B: " + string.Join(" ", seenB));
            throw;
        }
    }

    [ClusterTheory]
    [InlineData("the survivor's")]
    [InlineData("the killed node's player's")]
    public async Task A_table_whose_own_node_is_killed_mid_round_carries_on_from_its_stored_record_on_the_other_node_and_settles_once(string turn)
    {
        await using var cluster = await TestCluster.StartAsync(Round);
        var codec = new EnvelopeCodec(new PayloadCipher(ServerNode.Key, ServerNode.Iv));
        var stats = new PlayerStats();
        // The player on the dying node thinks longer, so the kill at the start of their turn comes before their roll.
        await using var onA = new HeadlessPlayer(codec, stats, "host-a-" + Guid.NewGuid().ToString("N"), TimeSpan.FromMilliseconds(300));
        await using var onB = new HeadlessPlayer(codec, stats, "host-b-" + Guid.NewGuid().ToString("N"), TimeSpan.FromMilliseconds(40));
        var seenA = new ConcurrentQueue<string>();
        var seenB = new ConcurrentQueue<string>();
        var wonA = Watch(onA, seenA);
        var wonB = Watch(onB, seenB);
        var turns = 0;
        var seatOfB = -1;
        var midRound = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var snapshotOnA = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var carriesOn = new TaskCompletionSource<TimeSpan>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = new Stopwatch();
        var killed = false;
        var watchA = onA.Observer!;
        onA.Observer = (en, data) =>
        {
            watchA(en, data);
            if (en == "GT" && Volatile.Read(ref killed)) snapshotOnA.TrySetResult();
        };
        var watchB = onB.Observer!;
        onB.Observer = (en, data) =>
        {
            watchB(en, data);
            if (en == "GT" && seatOfB < 0)
                seatOfB = (data["pi"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(p => (string?)p["_id"] == onB.UserId)?["si"]?.GetValue<int>() ?? -1;
            // Mid-round, at the start of a turn of the player chosen: killed before they can roll.
            if (en == "UTS" && Interlocked.Increment(ref turns) >= 6
                && ((int?)data["nt"] == seatOfB) == (turn == "the survivor's"))
            {
                Volatile.Write(ref killed, true);
                cluster.A.KillHard();
                clock.Start();
                midRound.TrySetResult();
            }
            // The survivor hears the table again (what the lost node sent just before dying arrives within milliseconds).
            if (en is "UTS" or "RD" or "MUK" or "GT" && Volatile.Read(ref killed) && clock.Elapsed > TimeSpan.FromMilliseconds(300))
                carriesOn.TrySetResult(clock.Elapsed);
        };

        try
        {
            // A opens the table, so it lives on A: the node that dies takes the table's activation with it.
            await onA.StartAsync(cluster.A.BaseAddress, TimeSpan.FromSeconds(15));
            await WaitForAsync(seenA, "GT");
            await onB.StartAsync(cluster.B.BaseAddress, TimeSpan.FromSeconds(15));
            await midRound.Task.WaitAsync(TimeSpan.FromSeconds(30));
            await onA.CutAndReturnAsync(TimeSpan.Zero, TimeSpan.FromSeconds(5), cluster.B.BaseAddress);
            await snapshotOnA.Task.WaitAsync(TimeSpan.FromSeconds(5) - clock.Elapsed);
            var back = clock.Elapsed;
            // Within seconds; a headless player back on a turn that started while it signed in waits for the turn to time out.
            var onward = await carriesOn.Task.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.True(back < TimeSpan.FromSeconds(5), $"took {back}");

            var winner = await wonB.WaitAsync(TimeSpan.FromSeconds(60));
            output.WriteLine($"killed node's player back at the table through B {back.TotalMilliseconds:F0} ms after the kill; "
                + $"the survivor on B heard the table again {onward.TotalMilliseconds:F0} ms after it; the round ended {clock.Elapsed.TotalSeconds:F1} s after it");
            output.WriteLine("events on A: " + string.Join(" ", seenA) + "\nevents on B: " + string.Join(" ", seenB));
            var winnerOnA = await wonA.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(winner.ToJsonString(), winnerOnA.ToJsonString());
            Assert.Contains(cluster.B.Lines, l => l.Contains("rebuilt on this node from its stored record", StringComparison.Ordinal));
            // The board the snapshot rebuilt matched the server's at every later turn, on both players.
            Assert.True(stats.BoardChecks > 0);
            Assert.Equal(0, stats.BoardMismatches);
            Assert.Equal(1, await cluster.CountAsync("SELECT COUNT(*) FROM round_settlements"));
            Assert.Equal(await cluster.CountAsync("SELECT COALESCE(SUM(delta), 0) FROM chip_ledger"),
                await cluster.CountAsync("SELECT SUM(chips) FROM users"));
        }
        catch
        {
            output.WriteLine("B:\n" + cluster.B.Output);
            output.WriteLine("events on A: " + string.Join(" ", seenA) + "\nevents on B: " + string.Join(" ", seenB));
            throw;
        }
    }

    private static async Task WaitForAsync(ConcurrentQueue<string> seen, string en, TimeSpan? within = null, int count = 1)
    {
        var until = DateTime.UtcNow + (within ?? TimeSpan.FromSeconds(15));
        while (seen.Count(e => e == en) < count)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"no {en}: {string.Join(" ", seen)}");
            await Task.Delay(20);
        }
    }

    private static Task<JsonObject> Watch(HeadlessPlayer player, ConcurrentQueue<string> seen)
    {
        var won = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        player.Observer = (en, data) =>
        {
            seen.Enqueue(en);
            if (en != "userWinner") return;
            player.KeepPlaying = false;
            won.TrySetResult(data);
        };
        return won.Task;
    }
}
