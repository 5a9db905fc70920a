/*
 * Checks that a running table can be written to a TableRecord, restored on another node and
 * carried on without losing or repeating anything. Each Node has its own ledger and record sink,
 * while the nodes of a test share one bank and, by default, one seal, as a cluster would. Most
 * tests bring a table to a known point with SeatAsync or MidRoundAsync, take its record on the
 * table's loop, restore it (sometimes altered) and compare the events, chips and records that
 * follow. Table state is read and driven through OnLoop and OnLoopAsync, and UntilAsync polls for
 * states the table reaches by itself.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Vellora.Protocol;
using Vellora.Protocol.Dice;
using Vellora.Server.Game;
using Vellora.Server.Storage;
using Vellora.Server.Tests.Game.Fakes;

namespace Vellora.Server.Tests.Game;

/// <summary>A table turned into its record and rebuilt from it, as a cluster does when the table's node is lost.</summary>
public sealed class TableRecordTests
{
    /// <summary>
    /// Turns of 10 seconds outlast the steps of a test, so no turn is missed by accident, while the
    /// short countdown starts rounds almost at once.
    /// </summary>
    private static readonly GameSettings Timings = TableHarness.Fast with { TurnSeconds = 10, RoundStartSeconds = 0.02 };

    /// <summary>
    /// Bots are not filled in automatically, so the tests decide whether a bot sits and when. With
    /// a boot of 100, three players make a pot of 300.
    /// </summary>
    private static readonly TableSettings ThreeSeats = new() { Seats = 3, Boot = 100, Rules = RuleSet.Quick, FillWithBots = false };

    /// <summary>
    /// Stands in for the cluster's store: it keeps each record in the order committed and reports
    /// success every time. The queue is concurrent because the table commits while the test reads.
    /// </summary>
    private sealed class RecordingSink : ITableRecordSink
    {
        public ConcurrentQueue<string> Stored { get; } = new();
        public Func<Task>? BeforeStore { get; init; }

        public async Task<bool> CommitAsync(string? recordJson, long epoch)
        {
            if (BeforeStore is not null) await BeforeStore();
            // A commit without a record is accepted but not kept, so Last still returns the latest
            // real record.
            if (recordJson is not null) Stored.Enqueue(recordJson);
            return true;
        }

        /// <summary>
        /// Parses the stored text and not a live object, so a test sees just what another node
        /// could read. At least one record must have been stored.
        /// </summary>
        public TableRecord Last => TableRecord.FromJson(Stored.Last(), out _)!;
    }

    private sealed class QuietLobby : ITableLobby
    {
        public void Unseated(long userId, Table table) { }
        public void Closed(Table table) { }
    }

    /// <summary>A node of its own: its own ledger of held boots and its own sink, over the one bank.</summary>
    private sealed class Node(IChipBank bank, GameSettings? timings = null, SeedSeal? seal = null)
    {
        public StakeLedger Ledger { get; } = new();
        public RecordingSink Sink { get; } = new();

        /// <summary>
        /// Every call builds a new context, but over the same ledger and sink, so held boots and
        /// stored records belong to the node. The shared default seal is what lets one node open a
        /// seed sealed by another.
        /// </summary>
        public TableContext Context => new(timings ?? Timings, bank, Ledger, new ScriptedRandom(), TimeProvider.System,
            NullLogger.Instance, new QuietLobby()) { Records = Sink, Seal = seal ?? ClusterSeal };
    }

    // What every node of one cluster derives from the identity secret they share.
    private static readonly SeedSeal ClusterSeal = new(RandomNumberGenerator.GetBytes(SeedSeal.KeyBytes));

    /// <summary>
    /// Runs the read as a step of the table's own loop, so it sees the state between steps and not
    /// halfway through one. The asynchronous continuation keeps the test's following code from
    /// running on that loop.
    /// </summary>
    private static Task<T> OnLoop<T>(Table table, Func<T> read)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        table.Post(() => done.SetResult(read()));
        return done.Task;
    }

    /// <summary>
    /// Completes only after the awaited step has finished, so when a request sent this way returns,
    /// the table has handled it.
    /// </summary>
    private static Task OnLoopAsync(Table table, Func<Task> step)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        table.Post(async () =>
        {
            await step();
            done.SetResult();
        });
        return done.Task;
    }

    /// <summary>
    /// Checks first and then every 5 ms, so a condition that already holds returns without delay.
    /// After 5 seconds it fails and names the state that was awaited, so a stuck table does not
    /// hang the run.
    /// </summary>
    private static async Task UntilAsync(Table table, Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!await OnLoop(table, condition))
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"table never reached {what}");
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// TurnSeat alone is not enough: between turns it can already name a seat while the turn is not
    /// open, and a roll sent then would come too early.
    /// </summary>
    private static Task TurnOfAsync(Table table, int seat) => UntilAsync(table,
        () => table.Status == TableStatus.RoundStarted && table.TurnOpen && table.Round is { Phase: TurnPhase.AwaitingRoll } r && r.TurnSeat == seat,
        $"the roll of seat {seat}");

    private static TablePlayer PlayerOf(Table table, FakeChannel c) => table.Seated().First(p => p.UserId == c.UserId && !p.IsBot);

    /// <summary>A roll with a roller's seed that gives <paramref name="die"/>, or with <paramref name="clientSeed"/> as it is.</summary>
    private static Task RollAsync(Table table, FakeChannel c, int die = 0, string? clientSeed = null) => OnLoopAsync(table, () =>
        table.RequestAsync(c, EventNames.RC, new JsonObject { [FairDiceKeys.ClientSeed] = clientSeed ?? TableHarness.SeedFor(table.Dice!, die) }));

    /// <summary>Moves the first token that can move, claiming the capture the board shows; nothing when none can.</summary>
    private static Task MoveAsync(Table table, FakeChannel c) => OnLoopAsync(table, async () =>
    {
        var player = PlayerOf(table, c);
        // Returns quietly when there is nothing to move, as after a roll that no token can use, so
        // callers may roll and move without checking first.
        if (table.Round is not { Phase: TurnPhase.AwaitingMove } round || !table.IsTurnOf(player)) return;
        var token = round.Board.LegalTokens(player.Seat, round.Dice)[0];
        var data = new JsonObject { ["kukari"] = token, ["wk"] = false };
        // The table refuses a move whose claim differs from the board, so a capture has to be
        // stated with the victim's token and seat.
        if (round.Board.Preview(player.Seat, token, round.Dice).Captured is { } cap)
        {
            data["wk"] = true;
            data["okukari"] = cap.Token;
            data["osi"] = cap.Seat;
        }
        await table.RequestAsync(c, EventNames.MUK, data);
    });

    private static async Task PlayAsync(Table table, FakeChannel c, int seat, int die)
    {
        await TurnOfAsync(table, seat);
        await RollAsync(table, c, die);
        await MoveAsync(table, c);
    }

    private sealed record Seated(MemoryChipBank Bank, Node Node, Table Table, FakeChannel A, FakeChannel B);

    /// <summary>Asha at seat 0, a bot at seat 1 and Bilal at seat 2, the round started (or its countdown, with a long one).</summary>
    private static async Task<Seated> SeatAsync(GameSettings? timings = null, bool withBot = true)
    {
        var bank = new MemoryChipBank();
        var node = new Node(bank, timings);
        // A table for two seats its players opposite each other, at 0 and 2. Bilal is therefore at
        // seat 2 with or without the bot, and the tests use that number in both cases.
        var table = new Table(node.Context, withBot ? ThreeSeats : ThreeSeats with { Seats = 2 });
        var a = Join(table, bank.AddPlayer("Asha", 5_000));
        // Waiting for Asha's snapshot ensures she is seated before the next player comes, which
        // fixes the seat order.
        await a.NextAsync(EventNames.GT);
        if (withBot)
        {
            var bot = await bank.EnsureBotAsync("Robo", "9");
            Assert.True(await OnLoop(table, () => table.TrySeatBot(bot)));
        }
        var b = Join(table, bank.AddPlayer("Bilal", 5_000));
        await b.NextAsync(EventNames.GT);
        return new Seated(bank, node, table, a, b);
    }

    private static FakeChannel Join(Table table, Account account)
    {
        // The watcher picks the round seeds so that the lowest seat begins; without it the first
        // turn could fall to any seat.
        var channel = new FakeChannel(account.UserId) { Watch = new LowestSeatFirst(_ => table).Watch };
        // The seat is claimed before the join is posted. The join itself runs later on the loop,
        // so callers wait for GT before relying on the seat.
        Assert.True(table.TryClaimSeat());
        table.Post(() => table.Join(channel, account));
        return channel;
    }

    /// <summary>Every seat has played: Asha twice (a six, then a three), the bot, Bilal twice; Asha to roll.</summary>
    private static async Task<Seated> MidRoundAsync()
    {
        // Asha's 6 brings a token out to square 0 and gives another turn, and the 3 takes it to
        // square 3. Bilal's 6 and 2 do the same up to square 2.
        var s = await SeatAsync();
        await PlayAsync(s.Table, s.A, 0, 6);
        await PlayAsync(s.Table, s.A, 0, 3);
        // The bot's dice are not chosen here, so it may play more than one roll. Waiting for seat
        // 2 to be open covers any number of them.
        await UntilAsync(s.Table, () => s.Table.Round is { TurnSeat: 2 } && s.Table.TurnOpen, "the bot's turn to end");
        await PlayAsync(s.Table, s.B, 2, 6);
        await PlayAsync(s.Table, s.B, 2, 2);
        await TurnOfAsync(s.Table, 0);
        return s;
    }

    // The times depend on when each table ran its steps; everything else must match.
    private static string Shape(TableRecord r) => (r with { DueAt = default, PhaseEnds = default, LastActivity = default }).ToJson();

    private static JsonObject Snapshot(JsonObject gt, out double timer)
    {
        // Time runs on between two snapshots, so the timer is handed out separately and the rest
        // can be compared as text. The object passed in is changed, not copied.
        timer = (double)gt["Timer"]!;
        gt.Remove("Timer");
        return gt;
    }

    [Theory]
    [InlineData("awaiting the roll")]
    [InlineData("awaiting the move")]
    public async Task A_table_mid_round_rebuilt_from_its_stored_record_shows_the_same_board_and_plays_on_identically(string moment)
    {
        var s = await MidRoundAsync();
        // Rolling without moving stops the table in the other phase; the 4 can be used by the
        // token on square 3.
        if (moment == "awaiting the move") await RollAsync(s.Table, s.A, 4);

        var record = await OnLoop(s.Table, s.Table.ToRecord);
        Assert.Equal(moment == "awaiting the move" ? TurnPhase.AwaitingMove : TurnPhase.AwaitingRoll, record.Round!.Phase);
        // The two human players have made two moves each; the bot adds to that only when it could
        // move.
        Assert.True(record.MovesPlayed >= 4);
        Assert.Contains(record.Seats, p => p.IsBot);
        // The record after every step: what was stored last is the table as it stands.
        Assert.Equal(record.ToJson(), s.Node.Sink.Stored.Last());

        var json = record.ToJson();
        var read = TableRecord.FromJson(json, out var reason);
        Assert.Null(reason);
        // Writing the parsed record again must give the same text, so no field is lost or changed
        // on the way through JSON.
        Assert.Equal(json, read!.ToJson());

        // Another node: another ledger, the same bank.
        var other = new Node(s.Bank);
        var restored = Table.Restore(other.Context, read);
        var before = Snapshot(await OnLoop(s.Table, () => TableSnapshot.Of(s.Table)), out var timerBefore);
        var after = Snapshot(await OnLoop(restored, () => TableSnapshot.Of(restored)), out var timerAfter);
        Assert.Equal(before.ToJsonString(), after.ToJsonString());
        // Both timers count towards the same stored deadline, so the later reading may be a little
        // smaller. A timer restarted at the full turn time would exceed the upper bound once some
        // of the turn had passed.
        Assert.InRange(timerAfter, timerBefore - 1, timerBefore + 0.1);
        // The boots are held again where the table now lives, so the chips shown agree.
        Assert.Equal(s.Node.Ledger.Held(s.A.UserId), other.Ledger.Held(s.A.UserId));
        Assert.Equal(100, other.Ledger.Held(s.A.UserId));

        // Clears what Bilal received while the round was set up, so the next roll and move read
        // from his channel are the ones compared.
        s.B.Drain();
        var a2 = new FakeChannel(s.A.UserId);
        var b2 = new FakeChannel(s.B.UserId);
        restored.Post(() => restored.Reattach(b2));
        restored.Post(() => restored.Reattach(a2));
        if (moment == "awaiting the roll")
        {
            // The same roller's seed gives the same die on both tables: the seed and the roll count came along.
            await RollAsync(s.Table, s.A, clientSeed: "same-seed");
            await RollAsync(restored, a2, clientSeed: "same-seed");
            var rd = (await s.B.NextAsync(EventNames.RD)).Data;
            Assert.Equal(rd.ToJsonString(), (await b2.NextAsync(EventNames.RD)).Data.ToJsonString());
        }
        // The same move is made on each table, and Bilal's two channels must be told the same
        // thing about it.
        await MoveAsync(s.Table, s.A);
        await MoveAsync(restored, a2);
        var mine = (await s.B.NextAsync(EventNames.MUK)).Data;
        Assert.Equal(mine.ToJsonString(), (await b2.NextAsync(EventNames.MUK)).Data.ToJsonString());

        // Both carry on to the next human roll (bots included) in the same state.
        bool HumanRollOrOver(Table t) => t.Status == TableStatus.WinnerDeclare
            || (t.TurnOpen && t.Round is { Phase: TurnPhase.AwaitingRoll } r && !t.Seated().First(p => p.Seat == r.TurnSeat).IsBot);
        // Both tables have to stop at a comparable point before their records are matched, because
        // they run their steps at their own pace.
        await UntilAsync(s.Table, () => HumanRollOrOver(s.Table), "the next human roll");
        await UntilAsync(restored, () => HumanRollOrOver(restored), "the next human roll");
        Assert.Equal(Shape(await OnLoop(s.Table, s.Table.ToRecord)), Shape(await OnLoop(restored, restored.ToRecord)));

        await s.Table.ShutDownAsync();
        await restored.ShutDownAsync();
    }

    [Fact]
    public async Task A_table_rebuilt_during_the_countdown_starts_its_round_with_the_round_seeds_sent_before()
    {
        // A countdown of one second leaves time for both seeds to arrive and for the record to be
        // taken before the round begins.
        var s = await SeatAsync(Timings with { RoundStartSeconds = 1 }, withBot: false);
        await UntilAsync(s.Table, () => s.Table.ToRecord().Dice!.RoundSeeds.Count == 2, "both round seeds");
        var record = await OnLoop(s.Table, s.Table.ToRecord);
        await s.Table.ShutDownAsync();
        // The check below takes sent[0] as seat 0's seed and sent[1] as seat 2's, so it relies on
        // Asha having the lower user id.
        var sent = record.Dice!.RoundSeeds.OrderBy(r => r.UserId).Select(r => r.Seed).ToList();

        var restored = Table.Restore(new Node(s.Bank).Context, TableRecord.FromJson(record.ToJson(), out _)!);
        // Asha does not come back here, yet the list must still hold her seed. It can only have
        // come from the record.
        var b = new FakeChannel(s.B.UserId);
        restored.Post(() => restored.Reattach(b));
        var cbv = (await b.NextAsync(EventNames.CBV)).Data;
        Assert.Equal(RoundSeedList.ToJson([new(0, sent[0]), new(2, sent[1])]).ToJsonString(), cbv[FairDiceKeys.RoundSeeds]!.ToJsonString());
        // The seeds were chosen so that seat 0 begins; the rebuilt table draws the same first seat from them.
        Assert.Equal(0, (int?)(await b.NextAsync(EventNames.UTS)).Data["nt"]);
        await restored.ShutDownAsync();
    }

    [Fact]
    public async Task The_stored_record_never_holds_the_round_seed_and_opens_only_for_its_table_under_the_clusters_key()
    {
        var s = await MidRoundAsync();
        var seed = await OnLoop(s.Table, () => s.Table.Dice!.RevealSeed());
        var record = await OnLoop(s.Table, s.Table.ToRecord);
        await s.Table.ShutDownAsync();
        // Assert.All passes on an empty collection, so this makes sure there are records to look
        // through.
        Assert.NotEmpty(s.Node.Sink.Stored);
        Assert.All(s.Node.Sink.Stored, json =>
        {
            // The revealed seed is hex text, so it is searched for in either letter case and also
            // as the Base64 of the same bytes.
            Assert.DoesNotContain(seed, json, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(Convert.ToBase64String(Convert.FromHexString(seed)), json);
        });

        // The same key rebuilds it (the tables above play on identically); another cluster's key, or another table, does not.
        var otherKey = new Node(s.Bank, seal: new SeedSeal(RandomNumberGenerator.GetBytes(SeedSeal.KeyBytes)));
        Assert.Throws<FormatException>(() => Table.Restore(otherKey.Context, record));
        // The key is the right one here and only the table id differs, so the failure shows that
        // the sealed seed is bound to its table.
        Assert.Throws<FormatException>(() => Table.Restore(new Node(s.Bank).Context, record with { Id = Guid.NewGuid().ToString("N") }));
        // A restore that fails must leave no boot held, or the player's chips would be tied up on
        // a node without the table.
        Assert.Equal(0, otherKey.Ledger.Held(s.A.UserId));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_player_who_calls_in_after_the_rebuilt_table_played_on_without_them_gets_the_board_first(bool playedOn)
    {
        var s = await MidRoundAsync();
        var record = await OnLoop(s.Table, s.Table.ToRecord);
        await s.Table.ShutDownAsync();
        var restored = Table.Restore(new Node(s.Bank).Context, record);
        var a = new FakeChannel(s.A.UserId);
        restored.Post(() => restored.Reattach(a));
        if (playedOn)
        {
            // Asha's move takes place while Bilal has no channel on the restored table, so the
            // board he last saw is out of date by one move.
            await RollAsync(restored, a, 5);
            await MoveAsync(restored, a);
            await UntilAsync(restored, () => restored.MovesPlayed == record.MovesPlayed + 1, "Asha's move");
        }

        var b = new FakeChannel(s.B.UserId);
        restored.Post(() => restored.Reattach(b));
        // A table event after the call-in: the loop sends it only once the call-in's step has sent all it had for Bilal.
        restored.Post(() => restored.Resync(a, EventNames.RJT));
        // Asha's snapshot marks the point where Bilal's call-in step is over, so draining his
        // channel now gives a settled answer even when it is empty.
        await a.NextAsync(EventNames.GT);
        var first = b.Drain().FirstOrDefault();
        // If play went on, Bilal needs the whole board before any other event. If nothing changed,
        // his board is still right and he is sent nothing.
        if (playedOn) Assert.Equal(EventNames.GT, first?.En);
        else Assert.Null(first);
        await restored.ShutDownAsync();
    }

    [Theory]
    [InlineData("countdown")]
    [InlineData("turn")]
    public async Task A_deadline_that_passed_while_nobody_held_the_table_falls_due_as_soon_as_it_is_rebuilt(string phase)
    {
        // Long enough that only the stored deadline can explain the step.
        var slow = Timings with { RoundStartSeconds = 1_000, TurnSeconds = 1_000 };
        // The slow settings cannot be used to reach the middle of a round, since its countdown
        // would take 1,000 seconds. That case is set up with the usual timings and gets the slow
        // ones only when restored.
        var s = phase == "countdown" ? await SeatAsync(slow, withBot: false) : await MidRoundAsync();
        if (phase == "countdown") await UntilAsync(s.Table, () => s.Table.Status == TableStatus.RoundTimerStarted, "the countdown");
        var record = await OnLoop(s.Table, s.Table.ToRecord);
        Assert.Equal(phase == "countdown" ? PendingStep.CollectBoot : PendingStep.TurnMissed, record.Pending);
        await s.Table.ShutDownAsync();

        var other = new Node(s.Bank, slow);
        // Moves the deadline one minute into the past. A timer started afresh would take 1,000
        // seconds, far beyond the 5 that UntilAsync allows, so only the stored time can make these
        // steps happen.
        var restored = Table.Restore(other.Context, record with { DueAt = DateTimeOffset.UtcNow.AddMinutes(-1) });
        if (phase == "countdown")
            await UntilAsync(restored, () => restored.Status is TableStatus.CollectingBootValue or TableStatus.RoundStarted, "the boot");
        else
            await UntilAsync(restored, () => restored.Seated().First(p => p.Seat == 0).Misses == 1 && restored.Round!.TurnSeat != 0, "the missed turn");
        await restored.ShutDownAsync();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_table_rebuilt_while_settling_settles_the_round_exactly_once(bool bankAlreadyTookIt)
    {
        var s = await MidRoundAsync();
        var record = await OnLoop(s.Table, s.Table.ToRecord);
        await s.Table.ShutDownAsync();
        // Asha's first token reached home with her last move; the node died while the bank was asked.
        var tokens = record.Round!.Tokens.ToList();
        // Puts one of Asha's tokens home and the rest in the yard, the board that goes with the
        // win declared below.
        tokens[0] = [BoardFacts.Home, BoardFacts.Yard, BoardFacts.Yard, BoardFacts.Yard];
        // Describes a finished round whose payment was under way: no turn is open and no timed
        // step is pending, so the Settling flag is all that tells the restored table to pay.
        var settling = record with
        {
            Status = TableStatus.WinnerDeclare,
            Round = record.Round with { Phase = TurnPhase.Finished, Winner = 0, Tokens = tokens },
            TurnOpen = false,
            Pending = PendingStep.None,
            Settling = true,
        };
        var users = settling.Payers.Select(p => p.UserId).ToList();
        var total = await s.Bank.TotalChipsAsync();
        if (bankAlreadyTookIt)
        {
            // Three boots of -100 and a pot of +300 add up to zero. They are the same four moves
            // the table would make, entered under the same round id.
            var moves = users.Select(u => new ChipMove(u, -100, "boot")).Append(new ChipMove(s.A.UserId, 300, "pot")).ToList();
            Assert.NotNull(await s.Bank.SettleAsync(settling.RoundId, moves));
        }

        var other = new Node(s.Bank);
        var restored = Table.Restore(other.Context, settling);
        await UntilAsync(restored, () => restored.Status == TableStatus.WinnerDeclare && restored.Round is null, "the result");

        // Four lines in both cases: settling the same round id a second time must add none. Asha
        // ends with 5,000 - 100 + 300 = 5,200 and Bilal with 4,900.
        Assert.Equal(4, s.Bank.Ledger.Count(l => l.RoundId == settling.RoundId));
        Assert.Equal(5_200, (await s.Bank.GetAccountAsync(s.A.UserId))!.Chips);
        Assert.Equal(4_900, (await s.Bank.GetAccountAsync(s.B.UserId))!.Chips);
        Assert.Equal(total, await s.Bank.TotalChipsAsync());
        // The boots held again by the restore must be released once paid, or they would count
        // against the players twice.
        Assert.All(users, u => Assert.Equal(0, other.Ledger.Held(u)));
        // The last record must be clear of the round, so that restoring from it would go on to the
        // next round and not settle this one again.
        var last = other.Sink.Last;
        Assert.False(last.Settling);
        Assert.Null(last.Round);
        Assert.Equal(PendingStep.NextRound, last.Pending);
        await restored.ShutDownAsync();
    }

    [Fact]
    public async Task The_settling_flag_is_stored_before_the_bank_is_asked_and_cleared_after()
    {
        // The bank's check needs the sink, but the node that owns the sink needs the bank first.
        // The variable is therefore filled in after both exist and before the table does.
        RecordingSink? sink = null;
        var seenWhenAsked = new List<bool>();
        var bank = new WatchedBank(() => seenWhenAsked.Add(sink!.Last.Settling));
        var node = new Node(bank);
        sink = node.Sink;
        var table = new Table(node.Context, ThreeSeats with { Seats = 2 });
        var a = Join(table, bank.Inner.AddPlayer("Asha", 5_000));
        var b = Join(table, bank.Inner.AddPlayer("Bilal", 5_000));
        // Seat 0 leaves the yard and walks home with fives and a one; seat 2 only rolls ones and never moves.
        var dice = new List<int> { 6 };
        // The 6 only leaves the yard; eleven fives and a one then make the 56 squares to home.
        for (var i = 0; i < 11; i++) dice.Add(5);
        dice.Add(1);
        foreach (var die in dice)
        {
            await PlayAsync(table, a, 0, die);
            // Asha's last move ends the round, so seat 2 gets no further turn and waiting for one
            // would time out.
            if (await OnLoop(table, () => table.Status == TableStatus.WinnerDeclare)) break;
            // After a 6 Asha rolls again, so seat 2 must not be waited for.
            if (die == 6) continue;
            await TurnOfAsync(table, 2);
            await RollAsync(table, b, 1);
        }
        await UntilAsync(table, () => table.Status == TableStatus.WinnerDeclare && table.Round is null, "the result");
        // One entry means the bank was asked once, and its value shows that the record stored by
        // then already carried the flag.
        Assert.Equal([true], seenWhenAsked);
        Assert.False(sink.Last.Settling);
        await table.ShutDownAsync();
    }

    [Theory]
    [InlineData("a seat off the board")]
    [InlineData("two players in one seat")]
    [InlineData("an unreadable seed")]
    [InlineData("a turn of a seat not in the round")]
    [InlineData("a winner with no seat")]
    [InlineData("three tokens for a seat")]
    [InlineData("a roll missing")]
    [InlineData("round seeds out of seat order")]
    public async Task A_stored_record_no_table_could_have_written_is_refused_rather_than_played(string fault)
    {
        // Starts from a valid record and spoils one thing at a time, so a refusal can be put down
        // to that change alone.
        var s = await MidRoundAsync();
        var r = await OnLoop(s.Table, s.Table.ToRecord);
        await s.Table.ShutDownAsync();
        // Seats here run from 0 to 2, so 9 is off the board and 3 is not in the round. The row
        // about three tokens has no arm of its own and is handled by the last one.
        var bad = fault switch
        {
            "a seat off the board" => r with { Seats = [.. r.Seats.Select((p, i) => i == 0 ? p with { Seat = 9 } : p)] },
            "two players in one seat" => r with { Seats = [.. r.Seats.Select(p => p with { Seat = 0 })] },
            "an unreadable seed" => r with { Dice = r.Dice! with { SealedSeed = "not sealed" } },
            "a turn of a seat not in the round" => r with { Round = r.Round! with { TurnSeat = 3 } },
            "a winner with no seat" => r with
            {
                Round = r.Round! with { Phase = TurnPhase.Finished, Winner = 2 },
                Seats = [.. r.Seats.Where(p => p.Seat != 2)],
            },
            "a roll missing" => r with { Dice = r.Dice! with { Rolls = [.. r.Dice.Rolls.Where(x => x.Number != 1)] } },
            "round seeds out of seat order" => r with { Dice = r.Dice! with { SeatSeeds = [.. r.Dice.SeatSeeds!.AsEnumerable().Reverse()] } },
            _ => r with { Round = r.Round! with { Tokens = [[0, 0, 0], null, null, null] } },
        };
        // Any exception will do, because different faults may be caught by different checks; what
        // counts is that no table comes back.
        Assert.ThrowsAny<Exception>(() => Table.Restore(new Node(s.Bank).Context, bad));
    }

    [Fact]
    public void A_record_of_an_unknown_shape_or_unreadable_is_refused_with_a_reason()
    {
        // Each unreadable record gives null and a reason instead of an exception: an unknown
        // version, whose number the reason must mention, a status that does not exist, and text
        // that is not JSON.
        Assert.Null(TableRecord.FromJson("{\"v\":99}", out var newer));
        Assert.Contains("99", newer);
        Assert.Null(TableRecord.FromJson("{\"v\":2,\"status\":\"NoSuchStatus\"}", out var bad));
        Assert.NotNull(bad);
        Assert.Null(TableRecord.FromJson("not json", out var junk));
        Assert.NotNull(junk);
    }

    /// <summary>A bank that runs a check whenever a round is settled.</summary>
    private sealed class WatchedBank(Action onSettle) : IChipBank
    {
        /// <summary>
        /// Open to the test so that it can add players directly to the bank that holds the chips.
        /// </summary>
        public MemoryChipBank Inner { get; } = new();
        public Task<Account?> GetAccountAsync(long userId) => Inner.GetAccountAsync(userId);
        public Task<Account> EnsureBotAsync(string name, string picture) => Inner.EnsureBotAsync(name, picture);
        public Task<long> TotalChipsAsync() => Inner.TotalChipsAsync();

        public Task<IReadOnlyDictionary<long, long>?> SettleAsync(string roundId, IReadOnlyList<ChipMove> moves, RoundTally? tally = null)
        {
            // The check runs before the money moves, so it sees the record as it stood when the
            // bank was asked.
            onSettle();
            return Inner.SettleAsync(roundId, moves, tally);
        }
    }
}
