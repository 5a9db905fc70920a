/*
 * Plays one whole round between a headless client and three bots on a started server, then checks
 * boards, event order and chips. The client's observer runs as events arrive, queues their names
 * and completes two tasks, one when the boot is collected and one when the winner is announced.
 * The test waits for these in turn, reads the bank's total at each point, and makes its assertions
 * once the result is in.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Vellora.LoadGen;
using Vellora.Protocol;
using Vellora.Server.Storage;
using Vellora.Server.Tests.Http;
using Xunit.Abstractions;

namespace Vellora.Server.Tests.Game;

public class EndToEndRoundTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_public_round_with_bots_runs_to_the_winner_over_the_real_server()
    {
        // Most delays are cut to almost nothing so that a full round fits the time limit. The
        // result pause stays long to keep a next round from changing chips and events while the
        // assertions run.
        await using var server = await TestServer.StartAsync(o =>
        {
            o.RuleSet = "quick";
            o.RoundStartSeconds = 0.1;
            o.TurnSeconds = 15;
            o.BotThinkSeconds = 0.002;
            o.BotFillSeconds = 0.05;
            o.ResultPauseSeconds = 60;
            o.NoMoveSeconds = 0.002;
            o.AnimationScale = 0;
        });
        var bank = server.Server.Services.GetRequiredService<IChipBank>();
        var codec = new EnvelopeCodec(new PayloadCipher(TestServer.Key, TestServer.Iv));
        var stats = new PlayerStats();
        await using var player = new HeadlessPlayer(codec, stats, "e2e-" + Guid.NewGuid().ToString("N"), TimeSpan.Zero);

        var events = new ConcurrentQueue<string>();
        var boardAtTurns = new ConcurrentQueue<string>();
        // Without asynchronous continuations the rest of the test could run inside the observer's
        // TrySetResult call and hold up the client that raised the event.
        var bootCollected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var result = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Set before StartAsync so that the first events are not missed; the queues are concurrent
        // because the observer may run on another thread than the test.
        player.Observer = (en, data) =>
        {
            events.Enqueue(en);
            switch (en)
            {
                case "CBV":
                    bootCollected.TrySetResult();
                    break;
                case "UTS":
                    // The player has already compared its board with the "dvp" it was sent.
                    var seat = JRUtility.INT_ParseAndGetValue(data, "nt", -1);
                    // Kept for the failure message alone: the board the server sent beside the one
                    // the client worked out.
                    boardAtTurns.Enqueue($"{data["dvp"]?.ToJsonString()} {string.Join(",", player.TokensOf(seat))}");
                    break;
                case "userWinner":
                    result.TrySetResult(data);
                    break;
            }
        };

        await player.StartAsync(server.BaseAddress, TimeSpan.FromSeconds(10));
        await bootCollected.Task.WaitAsync(TimeSpan.FromSeconds(15));
        // Read after the boot is collected and again after the result: paying out the pot may move
        // chips between accounts but must not change their sum.
        var chipsAtStake = await bank.TotalChipsAsync();
        var winner = await result.Task.WaitAsync(TimeSpan.FromSeconds(90));

        output.WriteLine($"{stats.BoardChecks} turns checked, {stats.RollCount} own rolls, events: {events.Count}");
        // Guards against a round that ends so early that having no mismatches would prove little.
        Assert.True(stats.BoardChecks >= 20, $"only {stats.BoardChecks} turns were checked");
        Assert.Equal(events.Count(e => e == "UTS"), (int)stats.BoardChecks); // every turn, bots' included
        Assert.True(stats.BoardMismatches == 0, $"boards differed: {string.Join(" | ", boardAtTurns)}");
        Assert.Empty(stats.Errors);
        Assert.Equal(chipsAtStake, await bank.TotalChipsAsync());

        // The client relies on this order: the table, bots joining, countdown, boot, chips, turns, result.
        var order = events.ToList();
        // The table snapshot must be the first event after the login events, as the joins that
        // follow build on it.
        Assert.Equal("GT", order.SkipWhile(e => e is "GAME_LOGIN" or "tableList").First());
        AssertInOrder(order, "GT", "JT", "RTS", "CBV", "UC", "UTS", "RD", "MUK", "userWinner");
        Assert.Equal(3, order.TakeWhile(e => e != "CBV").Count(e => e == "JT")); // three bots filled the table

        var pot = (long)winner["pv"]!;
        // Four seats put in 500 each, so the pot is 2,000.
        Assert.Equal(4 * 500, pot);
        var players = winner["pi"]!.AsArray();
        Assert.Equal(4, players.Count);
        var winnerId = (string)winner["user"]![0]!["_id"]!;
        var account = await bank.GetAccountAsync(long.Parse(winnerId));
        // The chips shown to the client must equal the stored balance, which holds only if the
        // payout is in the bank and in the message alike.
        Assert.Equal(account!.Chips, (long)players.Single(p => (string?)p!["_id"] == winnerId)!["chips"]!);
    }

    /// <summary>
    /// Checks that the names occur in this order, with other events allowed between them. Each
    /// search starts just after the last match: in GT, JT, JT, RTS the name JT is found at 1 and
    /// RTS is then sought from 2. If the last match was the final event, the start equals the
    /// list's length, which IndexOf accepts and answers with -1.
    /// </summary>
    private static void AssertInOrder(List<string> events, params string[] expected)
    {
        var at = 0;
        foreach (var e in expected)
        {
            var found = events.IndexOf(e, at);
            Assert.True(found >= 0, $"\"{e}\" missing after position {at}: {string.Join(" ", events.Take(40))}");
            at = found + 1;
        }
    }
}
