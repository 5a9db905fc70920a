/*
 * Runs a ClusterTableRuntime in the test process on in-memory fakes, to check that a roll goes out
 * only after its record is stored and that a player can leave a table rebuilt from a record.
 * HeldStore is a gate in front of storage: Hold shuts it, Waiting completes when a record stands
 * before it, and Let opens it. Each Node looks at a HeldStore and notes how many records were
 * stored at every delivery, so the order of storing and sending becomes a comparison of numbers.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging.Abstractions;
using Vellora.Protocol;
using Vellora.Server.Cluster;
using Vellora.Server.Cluster.Grains;
using Vellora.Server.Game;
using Vellora.Server.Tests.Game.Fakes;

namespace Vellora.Cluster.Tests;

/// <summary>A table grain's runtime in-process: what its players hear never runs ahead of what is stored.</summary>
public sealed class TableRuntimeStoreTests
{
    /// <summary>
    /// The round starts almost at once, while a turn of 30 seconds outlasts the 5-second waits, so
    /// a roll comes from a request and not from a lapsed turn. The waits of 1000 seconds keep bots
    /// and the next round out of the way.
    /// </summary>
    private static readonly GameSettings Timings = new()
    {
        RoundStartSeconds = 0.02,
        TurnSeconds = 30,
        BotFillSeconds = 1000,
        ResultPauseSeconds = 1000,
        NoMoveSeconds = 0.001,
        AnimationScale = 0,
        Rules = RuleSet.Quick,
    };

    /// <summary>
    /// One random key for the run. The rebuilt table gets the same seal as the table that wrote its
    /// record.
    /// </summary>
    private static readonly SeedSeal Seal = new(RandomNumberGenerator.GetBytes(SeedSeal.KeyBytes));

    /// <summary>The grain's side: stores when let, and remembers every record stored.</summary>
    private sealed class HeldStore : ITableEvents
    {
        /// <summary>
        /// Starts completed, so records pass straight through until Hold is called. It is volatile
        /// because the test replaces it while the runtime may be reading it on another thread.
        /// </summary>
        private volatile TaskCompletionSource _open = Opened();
        public ConcurrentQueue<string> Stored { get; } = new();

        private static TaskCompletionSource Opened()
        {
            var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            open.SetResult();
            return open;
        }

        private volatile TaskCompletionSource _waiting = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>A record came to be stored while held: the step that made it has run.</summary>
        public Task Waiting => _waiting.Task;

        /// <summary>
        /// Waiting is renewed before the gate shuts: a StoreAsync that sees the new gate must
        /// signal the new task, or the test would wait for a signal given to the old one. Call Let
        /// before holding again, since records waiting at a replaced gate can no longer be
        /// released.
        /// </summary>
        public void Hold()
        {
            _waiting = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        public void Let() => _open.TrySetResult();

        /// <summary>
        /// The gate is read once, so the one tested is the one awaited even if Hold swaps it in
        /// between. A record joins Stored only after the gate opens, so the count covers finished
        /// stores alone.
        /// </summary>
        public async Task StoreAsync(string record)
        {
            var open = _open;
            if (!open.Task.IsCompleted) _waiting.TrySetResult();
            await open.Task;
            Stored.Enqueue(record);
        }

        public void Unseated(long userId) { }
        public void Offered(int freeSeats, bool beforeRound) { }
        public void Closed() { }
    }

    /// <summary>A socket's node: the envelopes it was handed, with how many records were stored when each came.</summary>
    private sealed class Node(HeldStore store) : INodeObserver
    {
        public ConcurrentQueue<(string En, int StoredBefore)> Got { get; } = new();

        public Task Deliver(long userId, string stream, long seq, MoveKey mark, string en, string? json, string? error)
        {
            // Counted at the moment of delivery; a count taken later by the test would include
            // records stored after the envelope went out.
            Got.Enqueue((en, store.Stored.Count));
            return Task.CompletedTask;
        }

        public Task Notify(long userId, string en, string json) => Task.CompletedTask;

        public Task SignedInElsewhere(long userId) => Task.CompletedTask;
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
    public async Task A_roll_reaches_no_player_before_the_record_with_it_is_stored()
    {
        var bank = new MemoryChipBank();
        var store = new HeldStore();
        var ctx = new TableContext(Timings, bank, new StakeLedger(), new ScriptedRandom(), TimeProvider.System, NullLogger.Instance,
            new NoLobby()) { Seal = Seal };
        var settings = new TableSettings { Seats = 2, Boot = 100, Rules = RuleSet.Quick, FillWithBots = false };
        var runtime = new ClusterTableRuntime(ctx, "t-" + Guid.NewGuid().ToString("N"), settings, store);
        var a = bank.AddPlayer("Asha", 5_000);
        var b = bank.AddPlayer("Bilal", 5_000);
        var nodeA = new Node(store);
        var nodeB = new Node(store);
        try
        {
            Assert.True(await runtime.JoinAsync(a.UserId, nodeA, 0));
            Assert.True(await runtime.JoinAsync(b.UserId, nodeB, 0));
            // The seed and E pick the first seat: both ask to roll, and the one whose turn it is rolls.
            await UntilAsync(() => nodeA.Got.Any(g => g.En == EventNames.UTS), "the first turn");
            // Also the index of the next record: with 4 stored, ElementAt(4) later picks the
            // fifth, the first one stored after this point.
            var storedAtTurn = store.Stored.Count;

            // Shut before the requests go in, or the record of the roll could be stored before the
            // test looks.
            store.Hold();
            runtime.Request(a.UserId, nodeA, EventNames.RC, "{}", null);
            runtime.Request(b.UserId, nodeB, EventNames.RC, "{}", null);
            // Shows that the step has run and its record is at the gate. Without this wait, the
            // checks below could pass merely because the requests had not been handled yet.
            await store.Waiting.WaitAsync(TimeSpan.FromSeconds(5));
            Assert.DoesNotContain(nodeB.Got, g => g.En is EventNames.RD or EventNames.AD);
            Assert.DoesNotContain(nodeA.Got, g => g.En == EventNames.RD);
            Assert.Equal(storedAtTurn, store.Stored.Count);

            store.Let();
            await UntilAsync(() => nodeB.Got.Any(g => g.En == EventNames.RD), "the roll on B");
            // Every envelope came after a record was stored, and the roll after the one that holds it.
            var rd = nodeB.Got.First(g => g.En == EventNames.RD);
            // If 4 records were stored at the turn, the roll must arrive with at least 5.
            Assert.True(rd.StoredBefore > storedAtTurn);
            var withRoll = TableRecord.FromJson(store.Stored.ElementAt(storedAtTurn), out _)!;
            // Looks at the first record stored after the turn, so the roll must already be in that
            // one and not only in a later one.
            Assert.Equal(1, withRoll.Dice!.NextRoll);
            Assert.All(nodeA.Got.Concat(nodeB.Got), g => Assert.True(g.StoredBefore > 0, $"{g.En} went out before any record was stored"));
        }
        finally
        {
            // A failed check can leave the gate shut, and a StoreAsync waiting there would never
            // finish. After a normal run this second Let does nothing.
            store.Let();
            await runtime.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_player_signing_out_leaves_a_rebuilt_table_that_has_not_heard_from_them_yet()
    {
        var bank = new MemoryChipBank();
        var store = new HeldStore();
        var ctx = new TableContext(Timings, bank, new StakeLedger(), new ScriptedRandom(), TimeProvider.System, NullLogger.Instance,
            new NoLobby()) { Seal = Seal };
        var settings = new TableSettings { Seats = 2, Boot = 100, Rules = RuleSet.Quick, FillWithBots = false };
        var id = "t-" + Guid.NewGuid().ToString("N");
        var first = new ClusterTableRuntime(ctx, id, settings, store);
        var a = bank.AddPlayer("Asha", 5_000);
        var b = bank.AddPlayer("Bilal", 5_000);
        var nodeA = new Node(store);
        Assert.True(await first.JoinAsync(a.UserId, nodeA, 0));
        Assert.True(await first.JoinAsync(b.UserId, new Node(store), 0));
        await UntilAsync(() => nodeA.Got.Any(g => g.En == EventNames.UTS), "the first turn");
        // Stopped before its last record is read, so two runtimes do not work on the same table id
        // at once.
        await first.DisposeAsync();

        // Another node's runtime from the last record; nobody has called in.
        var again = new HeldStore();
        var record = TableRecord.FromJson(store.Stored.Last(), out _)!;
        // The copied context keeps the bank and the seal but gets an empty StakeLedger, so nothing
        // from the first runtime's ledger carries over. The seats come from the record.
        var rebuilt = new ClusterTableRuntime(ctx with { Ledger = new StakeLedger() }, id, settings, again, record);
        try
        {
            // Called before any join or Renew on this runtime, so the table knows Asha only from
            // the record.
            rebuilt.Leave(a.UserId);
            // Nothing is stored at first, and the null check holds back the parsing until a record
            // exists. A separate store keeps the first runtime's records out of this search.
            await UntilAsync(() => again.Stored.LastOrDefault() is { } last
                && TableRecord.FromJson(last, out _)!.Seats.All(p => p.UserId != a.UserId), "Asha's seat given up");
            // Both ids go in and only Asha's comes back: Renew returns those without a seat here,
            // while Bilal keeps his.
            Assert.Equal([a.UserId], rebuilt.Renew([a.UserId, b.UserId], nodeA));
        }
        finally
        {
            await rebuilt.DisposeAsync();
        }
    }

    private sealed class NoLobby : ITableLobby
    {
        public void Unseated(long userId, Table table) { }
        public void Closed(Table table) { }
    }
}
