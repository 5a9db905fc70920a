using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging.Abstractions;
using Vellora.Protocol;
using Vellora.Server.Cluster;
using Vellora.Server.Cluster.Grains;
using Vellora.Server.Game;
using Vellora.Server.Tests.Game.Fakes;

namespace Vellora.Cluster.Tests;

/// <summary>A table grain's runtime in-process: which node a player's events go to when they change nodes.</summary>
public sealed class TableRuntimeChannelTests
{
    // A turn that lapses soon, so the table speaks to everyone without anyone asking.
    private static readonly GameSettings Timings = new()
    {
        RoundStartSeconds = 0.02,
        TurnSeconds = 0.3,
        BotFillSeconds = 1000,
        ResultPauseSeconds = 1000,
        NoMoveSeconds = 0.001,
        AnimationScale = 0,
        Rules = RuleSet.Quick,
    };

    private sealed class Store : ITableEvents
    {
        public Task StoreAsync(string record) => Task.CompletedTask;
        public void Unseated(long userId) { }
        public void Offered(int freeSeats, bool beforeRound) { }
        public void Closed() { }
    }

    private sealed class Node : INodeObserver
    {
        public ConcurrentQueue<(long User, string En)> Got { get; } = new();

        public Task Deliver(long userId, string stream, long seq, MoveKey mark, string en, string? json, string? error)
        {
            Got.Enqueue((userId, en));
            return Task.CompletedTask;
        }

        public Task Notify(long userId, string en, string json) => Task.CompletedTask;

        public Task SignedInElsewhere(long userId) => Task.CompletedTask;
    }

    private sealed class NoLobby : ITableLobby
    {
        public void Unseated(long userId, Table table) { }
        public void Closed(Table table) { }
    }

    private static async Task UntilAsync(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"never saw {what}");
            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task A_late_disconnect_from_the_node_a_player_left_keeps_their_events_going_to_the_node_they_came_back_through()
    {
        var bank = new MemoryChipBank();
        var ctx = new TableContext(Timings, bank, new StakeLedger(), new ScriptedRandom(), TimeProvider.System, NullLogger.Instance, new NoLobby())
        {
            Seal = new SeedSeal(RandomNumberGenerator.GetBytes(SeedSeal.KeyBytes)),
        };
        var settings = new TableSettings { Seats = 2, Boot = 100, Rules = RuleSet.Quick, FillWithBots = false };
        var runtime = new ClusterTableRuntime(ctx, "t-" + Guid.NewGuid().ToString("N"), settings, new Store());
        var a = bank.AddPlayer("Asha", 5_000);
        var b = bank.AddPlayer("Bilal", 5_000);
        var (left, back, other) = (new Node(), new Node(), new Node());
        try
        {
            Assert.True(await runtime.JoinAsync(a.UserId, left, 0));
            Assert.True(await runtime.JoinAsync(b.UserId, other, 0));
            await UntilAsync(() => left.Got.Any(g => g.En == EventNames.UTS), "the first turn");

            // Asha's connection drops; she signs in again through another node and asks for her table
            // before the first node's word of the drop arrives.
            runtime.SignedIn(a.UserId, back);
            runtime.Resync(a.UserId, back, EventNames.RJT);
            await UntilAsync(() => back.Got.Any(g => g.En == EventNames.GT), "the board on the node she came back through");
            runtime.Disconnected(a.UserId, left);
            var turnsBefore = back.Got.Count(g => g.En == EventNames.UTS);

            // The unplayed turn lapses and the next one starts: she hears it on the node she is on now.
            await UntilAsync(() => back.Got.Count(g => g.En == EventNames.UTS) > turnsBefore, "a turn on the node she came back through");

            // Her socket there closes: that node's word does close her channel.
            runtime.Disconnected(a.UserId, back);
            await Task.Delay(100);
            var heard = back.Got.Count;
            await UntilAsync(() => other.Got.Count(g => g.En == EventNames.UTS) >= 3, "more turns for Bilal");
            Assert.Equal(heard, back.Got.Count);
        }
        finally
        {
            await runtime.DisposeAsync();
        }
    }
}
