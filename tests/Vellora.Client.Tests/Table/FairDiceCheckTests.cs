/*
 * Plays rounds against a scripted server and checks that the client tells honest dice from bent
 * ones. The nested Server commits to a seed at the countdown, picks up the round seed the client
 * sends, derives E and the first seat from it, numbers its rolls and reveals the seed with the
 * result. Its steps build on each other: Start needs the round seed from Countdown, and E and
 * First need the list set by Start. The client gathers what it hears in FairDiceRecord.Current,
 * and its verdict is read from the result mark, the check screen, the profile's history or a
 * toast.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Social;
using Vellora.Client.Table;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol.Dice;

namespace Vellora.Client.Tests.Table;

public class FairDiceCheckTests
{
    /// <summary>
    /// Bytes 7 to 38, the server's secret for the round under test. Knowing it lets a test work out
    /// any die itself. The dice and the first seat still differ from run to run, because the
    /// client's fresh round seed goes into E.
    /// </summary>
    private static readonly byte[] Seed = Enumerable.Range(7, 32).Select(i => (byte)i).ToArray();
    private const string RoundId = "r-under-test";

    /// <summary>
    /// A server playing one round with the local player (seat 0) and a bot (seat 1): the countdown
    /// with the commitment, the start with the round seed the client sent, the first turn the seed
    /// and E give, then turns in seat order, every roll numbered from 0. Each step can be bent the
    /// way a dishonest server would.
    /// </summary>
    public sealed class Server(TableFixture t)
    {
        private static readonly int[] Seats = [0, 1];
        /// <summary>
        /// Number of the next roll. It runs on over separate Play and Roll calls and is raised once
        /// more when a roll is hidden.
        /// </summary>
        private long _n;

        public string RoundSeed { get; private set; } = "";
        public IReadOnlyList<SeatSeed> Seeds { get; private set; } = [];
        /// <summary>
        /// Always worked out from the seed the client really sent, even when Start shows the client
        /// a bent list, so the bot's rolls keep to the honest E.
        /// </summary>
        public string E => RoundSeedList.Entropy(Seeds);
        /// <summary>
        /// FirstSeatIndex gives a position in Seats, which is then looked up there to get the seat
        /// itself.
        /// </summary>
        public int First => Seats[FairDice.FirstSeatIndex(Seed, RoundId, E, Seats.Length)];
        public List<string> LocalSeeds { get; } = [];

        /// <summary>
        /// Begins at a finished round, so that the RTS opens a new one with its commitment and
        /// round id. Single makes the test fail right here unless exactly one round seed has gone
        /// out by then.
        /// </summary>
        public void Countdown()
        {
            t.SeatAll("winnerDeclare");
            t.Feed("RTS", new JsonObject { ["rts"] = 1, ["fh"] = FairDice.Commitment(Seed), ["fr"] = RoundId });
            RoundSeed = (string)t.Sent.Single(m => m.En == "roundSeed").Data["rs"]!;
            t.Step(1.5);
        }

        /// <summary>
        /// The bend changes only the list shown to the client; Seeds keeps the true one. A replaced
        /// round seed thus reaches the client as a list that does not hold what it sent.
        /// </summary>
        public void Start(Func<IReadOnlyList<SeatSeed>, IReadOnlyList<SeatSeed>>? bend = null)
        {
            Seeds = [new SeatSeed(0, RoundSeed)];
            var shown = bend?.Invoke(Seeds) ?? Seeds;
            t.Feed("CBV", new JsonObject { ["s"] = new JsonArray(0, 1), ["qId"] = RoundId, ["bv"] = 500, [FairDiceKeys.RoundSeeds] = RoundSeedList.ToJson(shown) });
        }

        /// <summary>
        /// Waits out the client's one-second turn change, so that the tap in Roll finds the turn
        /// open.
        /// </summary>
        public void Turn(int seat)
        {
            t.Feed("UTS", new JsonObject { ["nt"] = seat, ["turnTime"] = TableFixture.TurnSeconds, ["dvp"] = JsonNode.Parse("[-1,-1,-1,-1]") });
            t.Step(1.1);
        }

        /// <summary>
        /// Seat 0 taps the real die and its seed is read from the RC the client sends; the bot uses
        /// E. A given cs takes the place of either. The value is worked out from the seed that is
        /// reported, so a replaced seed still comes with a matching die and has to be caught by the
        /// seed check. The die function bends the value after that, which the die check has to
        /// catch.
        /// </summary>
        public void Roll(int seat, string? cs = null, bool skipNumber = false, Func<int, int>? die = null)
        {
            // After rolls 0 and 1, this makes the next roll number 3 and leaves a gap at 2.
            if (skipNumber) _n++;
            if (seat == 0)
            {
                DiceScript.Inst!.OnDiceClick();
                var sent = (string)t.Sent.Last(m => m.En == "RC").Data["cs"]!;
                LocalSeeds.Add(sent);
                cs ??= sent;
            }
            cs ??= E;
            var value = FairDice.Die(Seed, RoundId, _n, cs);
            t.Feed("RD", new JsonObject { ["dv"] = die?.Invoke(value) ?? value, ["fn"] = _n, ["cs"] = cs });
            _n++;
        }

        /// <summary>The first seat plays, then each seat in turn, <paramref name="rolls"/> rolls in all.</summary>
        public void Play(int rolls, Action<int>? beforeRoll = null, int? first = null)
        {
            // Without a given seat each call starts at First again, so two calls of one roll each
            // give the same seat two turns while the numbers run on. Taking the seat from 1 swaps
            // 0 and 1, so this works for two seats only.
            var seat = first ?? First;
            for (var i = 0; i < rolls; i++)
            {
                Turn(seat);
                beforeRoll?.Invoke(i);
                Roll(seat);
                seat = 1 - seat;
            }
        }

        /// <summary>
        /// The revealed seed must open the commitment sent at the countdown. Passing another one is
        /// how a test makes that check fail.
        /// </summary>
        public void Result(string? seed = null)
        {
            var result = TableFixture.Winner("p1", TableFixture.Me, "p1");
            result["fs"] = seed ?? FairDice.SeedText(Seed);
            result["fr"] = RoundId;
            t.Feed("userWinner", result);
        }

        public void Honest(int rolls = 4)
        {
            Countdown();
            Start();
            Play(rolls);
            Result();
        }
    }

    /// <summary>
    /// Follows an honest round of four rolls from the mark on the result to the check screen and
    /// the copied text. The expected values are worked out here with the same FairDice functions,
    /// so the text must hold the real seed, commitment, E and die, not just the word passed.
    /// </summary>
    [Fact]
    public void An_honest_round_shows_dice_verified_with_a_tick_and_the_check_lists_every_roll_E_and_each_check()
    {
        using var t = TableFixture.Create();
        var server = new Server(t);
        server.Honest();

        Assert.Matches("^[0-9a-f]{32}$", server.RoundSeed);
        var mark = L_WinUI.Inst!.diceMark!;
        Assert.True(mark.Node.ActiveSelf);
        Assert.Equal(DiceVerifyMark.Verified, mark.verdictTxt.Text);
        Assert.True(mark.tickObj.ActiveSelf);
        Assert.False(mark.warningObj.ActiveSelf);

        mark.OnClick(DiceVerifyMark.OpenCheckButton);
        var check = DiceCheckUI.Inst!;
        Assert.Equal(4, check.rowsParent.Children.Count);
        Assert.Contains(FairDice.SeedText(Seed), check.factsTxt.Text, StringComparison.Ordinal);
        Assert.Contains(FairDice.Commitment(Seed), check.factsTxt.Text, StringComparison.Ordinal);
        Assert.Contains("E: " + server.E, check.factsTxt.Text, StringComparison.Ordinal);
        Assert.Contains("first seat passed", check.factsTxt.Text, StringComparison.Ordinal);

        check.OnUIClick("copy");
        var text = t.Harness.Device.Clipboard;
        Assert.Contains("fs (seed) = " + FairDice.SeedText(Seed), text, StringComparison.Ordinal);
        Assert.Contains($"rsl (round seeds) = [0,{server.RoundSeed}]", text, StringComparison.Ordinal);
        Assert.Contains("check bots' seeds = passed", text, StringComparison.Ordinal);
        // Seats alternate from First, so the bot's earliest roll is number 0 if it starts and 1 if
        // it does not. The copied line holds seat, roll number, seed and die, separated by tabs.
        var botRoll = server.First == 1 ? 0 : 1;
        Assert.Contains($"1\t{botRoll}\t{server.E}\t{FairDice.Die(Seed, RoundId, botRoll, server.E)}", text, StringComparison.Ordinal);

        // The check outlives the result screen, which closes by itself.
        t.Step(8);
        Assert.Null(L_WinUI.Inst);
        Assert.NotNull(DiceCheckUI.Inst);

        // Back in the lobby it is gone, and does not come back with the next table.
        GS.OpenScreenUI("DashboardUI");
        t.Step(0.1);
        Assert.Null(DiceCheckUI.Inst);
    }

    /// <summary>
    /// Each row holds a name for the failure message, a script for the round and a piece of text
    /// the verdict must contain. Rows with first: 0 fix who starts whatever E gives, because they
    /// need a local roll before the bot's, so the first-seat rule may be broken in the same round.
    /// The changed die uses d % 6 + 1, which turns 3 into 4 and 6 into 1: always another face and
    /// always within 1 to 6, so it is not dropped as out of range.
    /// </summary>
    public static TheoryData<string, Action<Server, TableFixture>, string> Dishonest() => new()
    {
        { "a hidden roll", (s, t) => { s.Countdown(); s.Start(); s.Play(2); s.Turn(s.First); s.Roll(s.First, skipNumber: true); s.Result(); }, "roll numbers" },
        { "a replaced roller's seed", (s, t) => { s.Countdown(); s.Start(); s.Play(1, first: 0); s.Turn(1); s.Roll(1); s.Turn(0); s.Roll(0, cs: "forced by the server"); s.Result(); }, "your seeds" },
        { "a replaced round seed", (s, t) => { s.Countdown(); s.Start(seeds => [new SeatSeed(0, "not what I sent")]); s.Play(2); s.Result(); }, "your seeds" },
        { "a changed commitment", (s, t) => { s.Countdown(); s.Start(); s.Play(1); Snapshot(t, "RoundStarted", commitment: new string('0', 64)); s.Play(1); s.Result(); }, "commitment" },
        { "a dropped commitment", (s, t) => { s.Countdown(); s.Start(); s.Play(1); Snapshot(t, "RoundStarted", commitment: null); s.Play(1); s.Result(); }, "commitment" },
        { "a wrong E for the bot", (s, t) => { s.Countdown(); s.Start(); s.Play(1, first: 0); s.Turn(1); s.Roll(1, cs: FairDice.RoundEntropy(["another seed"])); s.Result(); }, "bots' seeds" },
        { "a wrong first seat", (s, t) => { s.Countdown(); s.Start(); s.Play(2, first: 1 - s.First); s.Result(); }, "first seat" },
        { "a changed die", (s, t) => { s.Countdown(); s.Start(); s.Turn(s.First); s.Roll(s.First, die: d => d % 6 + 1); s.Result(); }, "does not match the seed" },
        { "a seed that does not open the commitment", (s, t) => { s.Countdown(); s.Start(); s.Play(2); s.Result(FairDice.SeedText(new byte[32])); }, "commitment" },
    };

    /// <summary>
    /// The verdict only has to contain the named check, so further failures in the same round do
    /// not matter. The check screen must agree with the mark and show a failure as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Dishonest))]
    public void Each_way_a_server_could_steer_or_hide_a_die_is_a_warning_naming_the_check(string what, Action<Server, TableFixture> play, string named)
    {
        using var t = TableFixture.Create();
        play(new Server(t), t);

        var mark = L_WinUI.Inst!.diceMark!;
        Assert.True(mark.warningObj.ActiveSelf, what);
        Assert.False(mark.tickObj.ActiveSelf);
        Assert.StartsWith("Dice NOT verified", mark.verdictTxt.Text, StringComparison.Ordinal);
        Assert.Contains(named, mark.verdictTxt.Text, StringComparison.Ordinal);
        mark.OnClick(DiceVerifyMark.OpenCheckButton);
        Assert.Contains("FAILED", DiceCheckUI.Inst!.factsTxt.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Feeds a table snapshot for both seats. An empty commitment, the default, stands for the real
    /// one, a null leaves out both the commitment and the round id, and any other text is sent as
    /// it is. Rolls and seeds are added only when given, as for a client that comes back in the
    /// middle of a round.
    /// </summary>
    private static void Snapshot(TableFixture t, string status, string? commitment = "", JsonArray? rolls = null, JsonArray? seeds = null, int tos = 0)
    {
        var gt = TableFixture.Gt(status, TableFixture.Player(TableFixture.Me, 0), TableFixture.Player("p1", 1));
        if (commitment is not null)
        {
            gt["fh"] = commitment.Length == 0 ? FairDice.Commitment(Seed) : commitment;
            gt["fr"] = RoundId;
        }
        if (rolls is not null) gt[FairDiceKeys.RoundRolls] = rolls;
        if (seeds is not null) gt[FairDiceKeys.RoundSeeds] = seeds;
        gt["tos"] = tos;
        t.Feed("GT", gt);
    }

    /// <summary>
    /// The missed rolls 2 and 3 never arrive as RD events and are known only from the snapshot's
    /// list. With the full list the round verifies; with roll 2 left out, the gap between 1 and 3
    /// must be reported as a problem with the roll numbers.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_client_back_mid_round_checks_the_rolls_it_missed_from_the_snapshot(bool hideOne, bool verified)
    {
        using var t = TableFixture.Create();
        var server = new Server(t);
        server.Countdown();
        server.Start();
        server.Play(2);
        // Away for two rolls: one of each seat, ours sent just before the connection dropped.
        var first = server.First;
        var missed = new List<RolledDie>();
        foreach (var n in new long[] { 2, 3 })
        {
            // Two seats alternate, so even numbers belong to the first seat and odd ones to the
            // other. If seat 1 started, roll 2 is seat 1's and roll 3 is seat 0's.
            var seat = (first + (int)n) % 2;
            var cs = seat == 0 ? "sent before the connection dropped" : server.E;
            // Records the seed as sent by this client. Without it, a local roll in the snapshot
            // would carry a seed the client does not know as its own.
            if (seat == 0) FairDiceRecord.Current.SentClientSeed(cs, 0);
            missed.Add(new RolledDie(seat, n, cs, FairDice.Die(Seed, RoundId, n, cs)));
        }
        var listed = FairDiceRecord.Current.Rolls.Concat(missed).Where(r => !hideOne || r.Number != 2).OrderBy(r => r.Number);
        Snapshot(t, "RoundStarted", rolls: RoundRollList.ToJson(listed), seeds: RoundSeedList.ToJson(server.Seeds), tos: (first + 3) % 2);
        // The roll pending when the snapshot came is heard again.
        t.Feed("RD", new JsonObject { ["dv"] = missed[1].Die, ["fn"] = 3, ["cs"] = missed[1].ClientSeed });
        // Roll 3 has now been heard twice, in the snapshot and as an RD. The repeat must not count
        // as an extra roll, or the honest row would fail.
        server.Result();

        var mark = L_WinUI.Inst!.diceMark!;
        Assert.Equal(verified, mark.tickObj.ActiveSelf);
        if (!verified) Assert.Contains("roll numbers", mark.verdictTxt.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// With no commitment there is nothing to check the dice against, so the client must stay
    /// silent: no mark, not even a warning, and no seed sent that the server did not ask for by
    /// committing.
    /// </summary>
    [Fact]
    public void A_round_without_a_commitment_shows_no_mark_and_sends_no_round_seed()
    {
        using var t = TableFixture.Create();
        t.SeatAll("winnerDeclare");
        t.Feed("RTS", new JsonObject { ["rts"] = 1 });
        t.SeatAll("RoundStarted");
        t.Feed("RD", new JsonObject { ["dv"] = 3 });
        t.Feed("userWinner", TableFixture.Winner("p1", TableFixture.Me, "p1"));
        Assert.False(L_WinUI.Inst!.diceMark!.Node.ActiveSelf);
        Assert.DoesNotContain(t.Sent, m => m.En == "roundSeed");
    }

    [Fact]
    public void One_round_seed_per_round_also_when_seated_during_the_countdown()
    {
        using var t = TableFixture.Create();
        Snapshot(t, "RoundTimerStarted");
        // The same round id as before, so this second snapshot must not bring out another seed.
        // Only the RTS below adds one, which makes two in all.
        Snapshot(t, "RoundTimerStarted");
        t.Feed("RTS", new JsonObject { ["rts"] = 1, ["fh"] = FairDice.Commitment(Seed), ["fr"] = RoundId });
        var sent = t.Sent.Where(m => m.En == "roundSeed").Select(m => (string)m.Data["rs"]!).ToList();
        // The snapshot's round, then the countdown's (a new round, as far as this client can tell).
        Assert.Equal(2, sent.Count);
        Assert.All(sent, rs => Assert.Matches("^[0-9a-f]{32}$", rs));
        Assert.NotEqual(sent[0], sent[1]);
    }

    /// <summary>
    /// A seed must come through CleanClientSeed unchanged, so that cleaning cannot turn it into
    /// something other than what was sent. Each pass opens a new local turn with all tokens in the
    /// yard, where a 3 moves nothing and leaves no move to finish first.
    /// </summary>
    [Fact]
    public void Every_roll_sends_a_fresh_seed_of_printable_text()
    {
        using var t = TableFixture.Create();
        var seeds = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            t.StartLocalTurn("[-1,-1,-1,-1]");
            DiceScript.Inst!.OnDiceClick();
            seeds.Add((string)t.Sent.Last(m => m.En == "RC").Data["cs"]!);
            t.Feed("RD", new JsonObject { ["dv"] = 3 });
        }
        Assert.All(seeds, s => Assert.Equal(s, FairDice.CleanClientSeed(s)));
        Assert.All(seeds, s => Assert.Matches("^[0-9a-f]{32}$", s));
        Assert.Equal(3, seeds.Distinct().Count());
    }

    /// <summary>
    /// The client sees rolls 0 to 2 and leaves, so its record stays open until the reveal arrives
    /// by push. The reveal is then compared with what was seen, and the outcome must be the same in
    /// the record, the toast and the check opened from the profile.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_round_left_midway_is_checked_when_its_reveal_arrives_by_push_and_the_profile_lists_it_with_a_check(bool tampered, bool verified)
    {
        using var t = TableFixture.Create();
        var server = new Server(t);
        server.Countdown();
        server.Start();
        server.Play(3);
        var seen = FairDiceRecord.Current.Rolls.ToList();
        GS.OpenScreenUI("DashboardUI");
        t.Step(0.1);
        Assert.Equal([RoundId], FairDiceRecord.Current.AwaitingReveal);

        // The round went on without us: the bot rolled twice more. A dishonest reveal shows one roll we saw differently.
        var rolls = seen.OrderBy(r => r.Number).ToList();
        // With the local player gone, only the bot rolls, so both added rolls belong to seat 1 and
        // use E.
        foreach (var n in new long[] { 3, 4 }) rolls.Add(new RolledDie(1, n, server.E, FairDice.Die(Seed, RoundId, n, server.E)));
        // Roll 1 gets another face than the one the client saw. The expected failure is the roll
        // numbers check, even though the new face does not fit the seed either.
        if (tampered) rolls[1] = rolls[1] with { Die = rolls[1].Die % 6 + 1 };
        var reveal = new Vellora.Protocol.Messages.RoundRevealMessage(RoundId, FairDice.Commitment(Seed), FairDice.SeedText(Seed),
            [0, 1], server.First, server.Seeds, rolls).ToJson();
        t.Harness.Push.Message(new Dictionary<string, string> { ["notificationData"] = reveal.ToJsonString() });
        t.Step(0.1);

        var round = FairDiceRecord.Current.History[0];
        Assert.Equal((RoundId, verified), (round.RoundId, round.Verdict.Verified));
        Assert.Empty(FairDiceRecord.Current.AwaitingReveal);
        Assert.Equal(verified ? DiceCheck.None : DiceCheck.RollNumbers, round.Verdict.Failed);
        var toast = t.Harness.App.Overlays.Find("Toasts/Toast/Text")?.GetComponent<Label>()?.Text;
        Assert.Contains(verified ? "were verified" : "were NOT verified", toast, StringComparison.Ordinal);
        // The push must have been used up; a leftover here would still be waiting to be handled.
        Assert.Null(GS.Inst.notificationData);

        // Our own card lists the round; CHECK runs the check again and opens it.
        t.Feed("userProfile", new JsonObject { ["_id"] = TableFixture.Me, ["userName"] = "Me Myself", ["chips"] = 1000, ["pp"] = "0" });
        t.Step(0.4);
        var profile = ProfileUI.Inst!;
        Assert.True(profile.roundsObj.ActiveSelf);
        profile.onUIClick(ProfileUI.MyRoundsButton);
        var history = DiceHistoryUI.Inst!;
        Assert.Single(history.rowsParent.Children);
        var check = history.Check(0);
        Assert.Equal(verified ? Palette.Green : Palette.Red, check.verdictTxt.Color);
        // The 5 is made up of the three rolls seen at the table and the two that only the reveal
        // told of.
        Assert.Contains(verified ? "5 rolls match" : "roll numbers", check.verdictTxt.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The client never gets the result of the first round, only a snapshot of the next one. The
    /// old round must stay on record as waiting instead of being replaced, so that a later reveal
    /// can still be checked against its two rolls.
    /// </summary>
    [Fact]
    public void A_round_that_ended_while_away_waits_for_its_reveal_on_the_profile_and_is_checked_when_it_comes()
    {
        using var t = TableFixture.Create();
        var server = new Server(t);
        server.Countdown();
        server.Start();
        server.Play(2);
        var seen = FairDiceRecord.Current.Rolls.OrderBy(r => r.Number).ToList();
        // Back after the result: the table already counts down to the next round.
        var next = TableFixture.Gt("RoundTimerStarted", TableFixture.Player(TableFixture.Me, 0), TableFixture.Player("p1", 1));
        // Another seed's commitment and another round id, which is how the client can tell that
        // the round it was following is over.
        next["fh"] = FairDice.Commitment(new byte[32]);
        next["fr"] = "the next round";
        t.Feed("GT", next);
        // Both rounds are waiting, the older one first. The profile therefore lists two rows
        // before either has been revealed.
        Assert.Equal([RoundId, "the next round"], FairDiceRecord.Current.AwaitingReveal);

        GS.OpenScreenUI("DashboardUI");
        t.Step(0.1);
        t.Feed("userProfile", new JsonObject { ["_id"] = TableFixture.Me, ["userName"] = "Me Myself", ["chips"] = 1000, ["pp"] = "0" });
        t.Step(0.4);
        ProfileUI.Inst!.onUIClick(ProfileUI.MyRoundsButton);
        Assert.Equal(2, DiceHistoryUI.Inst!.rowsParent.Children.Count);
        DiceHistoryUI.Inst.Close();

        var reveal = new Vellora.Protocol.Messages.RoundRevealMessage(RoundId, FairDice.Commitment(Seed), FairDice.SeedText(Seed),
            [0, 1], server.First, server.Seeds, seen).ToJson();
        t.Harness.Push.Message(new Dictionary<string, string> { ["notificationData"] = reveal.ToJsonString() });
        t.Step(0.1);
        // The round just checked is read at the head of the history, and the verdict's own problem
        // text is passed along so that a failure says why. Only the revealed round may leave the
        // waiting list; the next one has had no reveal yet.
        Assert.True(FairDiceRecord.Current.History[0].Verdict.Verified, FairDiceRecord.Current.History[0].Verdict.Problem);
        Assert.Equal(["the next round"], FairDiceRecord.Current.AwaitingReveal);
    }
}
