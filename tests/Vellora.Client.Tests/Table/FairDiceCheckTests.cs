/*
 * Checks that the client can prove a round's dice fair. The server commits to a seed in RTS, each
 * RD carries a roll number and the roller's seed, and userWinner reveals the server seed; the
 * client then recomputes the rolls and shows a verdict on the result screen. PlayRound runs such a
 * round with true dice from FairDice.Die, and the tests spoil one part of it. Events must come in
 * this order, because the commitment has to be known before the first roll.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Table;
using Vellora.Engine;
using Vellora.Protocol.Dice;

namespace Vellora.Client.Tests.Table;

public class FairDiceCheckTests
{
    /// <summary>
    /// The 32 bytes 7 to 38: fixed, so that the dice differ between runs only through the client's
    /// seed.
    /// </summary>
    private static readonly byte[] Seed = Enumerable.Range(7, 32).Select(i => (byte)i).ToArray();
    private const string RoundId = "r-under-test";

    /// <summary>
    /// A round as the server plays it: the countdown with the commitment, a local roll with the
    /// seed the client sent, two rolls of another seat, and the result revealing the seed.
    /// Returns the local roll's seed.
    /// </summary>
    private static string PlayRound(TableFixture t, Func<long, int, int>? tamper = null, string? revealed = null)
    {
        t.SeatAll("winnerDeclare");
        t.Feed("RTS", new JsonObject { ["rts"] = 1, ["fh"] = FairDice.Commitment(Seed), ["fr"] = RoundId });
        // Outlasts the one-second countdown before the first turn begins.
        t.Step(1.5);
        t.Feed("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = TableFixture.TurnSeconds, ["dvp"] = JsonNode.Parse("[-1,-1,-1,-1]") });
        t.Step(1.1);
        DiceScript.Inst!.OnDiceClick();
        // The client makes this seed afresh, so it must be read back from the sent RC; the die for
        // roll 0 depends on it.
        var cs = (string)t.Sent.Last(m => m.En == "RC").Data["cs"]!;
        Rd(t, 0, cs, tamper);
        // Roll numbers run on across seats: seat 0 had roll 0, and seat 1 takes 1 and 2 with an
        // empty client seed.
        foreach (var n in new long[] { 1, 2 })
        {
            t.Feed("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = TableFixture.TurnSeconds });
            t.Step(1.1);
            Rd(t, n, "", tamper);
        }
        var result = TableFixture.Winner("p1", TableFixture.Me, "p1", "p2", "p3");
        result["fs"] = revealed ?? FairDice.SeedText(Seed);
        result["fr"] = RoundId;
        t.Feed("userWinner", result);
        return cs;
    }

    private static void Rd(TableFixture t, long n, string cs, Func<long, int, int>? tamper)
    {
        var die = FairDice.Die(Seed, RoundId, n, cs);
        // Only the die changes; number and seed stay true, so recomputing the roll exposes the
        // difference.
        if (tamper != null) die = tamper(n, die);
        t.Feed("RD", new JsonObject { ["dv"] = die, ["fn"] = n, ["cs"] = cs });
    }

    [Fact]
    public void An_honest_round_shows_dice_verified_with_a_tick_and_the_check_lists_every_roll()
    {
        using var t = TableFixture.Create();
        var cs = PlayRound(t);

        var mark = L_WinUI.Inst!.diceMark!;
        Assert.True(mark.Node.ActiveSelf);
        Assert.Equal(DiceVerifyMark.Verified, mark.verdictTxt.Text);
        Assert.True(mark.tickObj.ActiveSelf);
        Assert.False(mark.warningObj.ActiveSelf);

        mark.OnClick(DiceVerifyMark.OpenCheckButton);
        var check = DiceCheckUI.Inst!;
        Assert.Equal(3, check.rowsParent.Children.Count);
        Assert.Contains(FairDice.SeedText(Seed), check.factsTxt.Text, StringComparison.Ordinal);
        Assert.Contains(FairDice.Commitment(Seed), check.factsTxt.Text, StringComparison.Ordinal);

        check.OnUIClick("copy");
        var text = t.Harness.Device.Clipboard;
        Assert.Contains("fs (seed) = " + FairDice.SeedText(Seed), text, StringComparison.Ordinal);
        // Columns are seat, roll number, client seed and die. The next row shows the order: seat
        // 1, roll 2, and nothing between the tabs for the empty seed.
        Assert.Contains($"0\t0\t{cs}\t{FairDice.Die(Seed, RoundId, 0, cs)}", text, StringComparison.Ordinal);
        Assert.Contains($"1\t2\t\t{FairDice.Die(Seed, RoundId, 2, "")}", text, StringComparison.Ordinal);

        // The check outlives the result screen, which closes by itself.
        t.Step(8);
        Assert.Null(L_WinUI.Inst);
        Assert.NotNull(DiceCheckUI.Inst);

        // Back in the lobby it is gone, and does not come back with the next table.
        GS.OpenScreenUI("DashboardUI");
        t.Step(0.1);
        Assert.Null(DiceCheckUI.Inst);
    }

    [Fact]
    public void One_changed_die_is_named_in_the_warning()
    {
        using var t = TableFixture.Create();
        // Always gives another die that is still within 1 to 6 (3 becomes 4, 6 becomes 1), so it
        // is not ignored as out of range and reaches the check.
        PlayRound(t, tamper: (n, die) => n == 1 ? die % 6 + 1 : die);

        var mark = L_WinUI.Inst!.diceMark!;
        Assert.Equal("Dice NOT verified: roll 1 (seat 1) does not match the seed.", mark.verdictTxt.Text);
        Assert.True(mark.warningObj.ActiveSelf);
        Assert.False(mark.tickObj.ActiveSelf);
    }

    [Fact]
    public void A_seed_that_does_not_match_the_commitment_is_a_warning()
    {
        using var t = TableFixture.Create();
        // Cloned because Seed is shared by the tests in this class. Flipping one bit of the last
        // byte (38 becomes 166) is enough to break the commitment.
        var other = (byte[])Seed.Clone();
        other[31] ^= 0x80;
        PlayRound(t, revealed: FairDice.SeedText(other));

        var mark = L_WinUI.Inst!.diceMark!;
        Assert.StartsWith("Dice NOT verified: The revealed seed does not match the commitment", mark.verdictTxt.Text, StringComparison.Ordinal);
        Assert.True(mark.warningObj.ActiveSelf);
    }

    /// <summary>
    /// SeatAll without an RTS gives the client no commitment, so there is nothing to verify and the
    /// mark stays hidden rather than warning.
    /// </summary>
    [Fact]
    public void A_round_without_a_commitment_shows_no_mark()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Feed("RD", new JsonObject { ["dv"] = 3 });
        t.Feed("userWinner", TableFixture.Winner("p1", TableFixture.Me, "p1"));
        Assert.False(L_WinUI.Inst!.diceMark!.Node.ActiveSelf);
    }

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
        // The seed has to pass CleanClientSeed unchanged; if cleaning altered it, the two sides
        // could compute different dice from it.
        Assert.All(seeds, s => Assert.Equal(s, FairDice.CleanClientSeed(s)));
        Assert.All(seeds, s => Assert.Matches("^[0-9a-f]{32}$", s));
        Assert.Equal(3, seeds.Distinct().Count());
    }

    [Fact]
    public void A_snapshot_of_the_same_round_keeps_the_rolls_seen_before_it()
    {
        using var t = TableFixture.Create();
        t.SeatAll("winnerDeclare");
        t.Feed("RTS", new JsonObject { ["rts"] = 1, ["fh"] = FairDice.Commitment(Seed), ["fr"] = RoundId });
        t.Feed("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = TableFixture.TurnSeconds });
        Rd(t, 0, "", null);
        // The snapshot names the same round and commitment, which is what lets the client keep
        // roll 0 instead of starting a new record.
        var gt = TableFixture.Gt("RoundStarted", TableFixture.Player(TableFixture.Me, 0), TableFixture.Player("p1", 1));
        gt["fh"] = FairDice.Commitment(Seed);
        gt["fr"] = RoundId;
        gt["tos"] = 1;
        t.Feed("GT", gt);
        Rd(t, 0, "", null);   // the pending roll, heard again after the snapshot
        Rd(t, 1, "", null);
        // Roll 0 was fed twice but is listed once, so rolls are told apart by number.
        Assert.Equal([0L, 1L], t.Harness.App.Scope.Shared<FairDiceRecord>().Rolls.Select(r => r.Number));
    }
}
