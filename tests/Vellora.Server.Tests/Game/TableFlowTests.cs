/*
 * Plays rounds through the game service the way clients do and checks the events each player gets
 * and the chips the bank ends with. Tests build a TableHarness with scripted dice, seat
 * FakeChannels, send requests by event name and await the answers; an event passed over while
 * waiting stays in the channel's Seen list, which later checks search. Dice are used in the order
 * rolled, so each script must match the exact order of turns, including the extra turn after a 6.
 * PlayAsync drives one player through a whole round by reacting to events, while PlayScriptAsync
 * walks both players through a fixed list of steps.
 */
using System.Text.Json.Nodes;
using Vellora.Server.Game;
using Vellora.Server.Tests.Game.Fakes;

namespace Vellora.Server.Tests.Game;

public class TableFlowTests
{
    [Fact]
    public async Task Quick_play_seats_players_and_starts_a_round()
    {
        var h = new TableHarness();
        var (a, _, gtA) = await h.SeatAsync("Asha");
        Assert.Equal("", (string?)gtA["tst"]);
        // The later amounts follow from this boot: 5,000 - 500 leaves 4,500 shown while it is
        // held, and two boots make a pot of 1,000.
        Assert.Equal(500, (long?)gtA["tblBootedAmount"]); // a tenth of 5,000 at most
        Assert.Equal(h.Service.TableIdOf(a.UserId), (string?)gtA["_id"]);

        var (b, _, gtB) = await h.SeatAsync("Bilal");
        var pi = gtB["pi"]!.AsArray();
        Assert.Equal(2, pi.Count);
        var joined = await a.NextAsync("JT");
        Assert.Equal(TableHarness.Id(b), (string?)joined.Data["_id"]);
        Assert.Equal(1, (int?)joined.Data["si"]);
        // Colour is seat plus one offset per table, so each client's derivation agrees.
        foreach (var p in pi) Assert.Equal((int)p!["si"]! % 4, (int?)p["kukariColor"]);

        foreach (var c in new[] { a, b })
        {
            // Each channel is read in the order the events are sent: countdown, boot collection,
            // new chip balance, first turn. Awaiting them in another order would pass over the
            // ones still needed.
            Assert.Equal(TableHarness.Fast.RoundStartSeconds, (double?)(await c.NextAsync("RTS")).Data["rts"]);
            var cbv = await c.NextAsync("CBV");
            Assert.Equal("[0,1]", cbv.Data["s"]!.ToJsonString());
            Assert.Equal(4_500, (long?)(await c.NextAsync("UC")).Data["chips"]);
            var uts = await c.NextAsync("UTS");
            Assert.Equal(0, (int?)uts.Data["nt"]);
            Assert.Equal(10, (double?)uts.Data["turnTime"]);
            Assert.Equal("[-1,-1,-1,-1]", uts.Data["dvp"]!.ToJsonString());
        }
    }

    /// <summary>
    /// The stake is not simply a tenth: 9,999 would allow 999 but plays for 500, and 250,000 would
    /// allow 25,000 but plays for 10,000. Below 1,000 chips there is no stake at all, and 1,000
    /// itself is just enough for 100.
    /// </summary>
    [Theory]
    [InlineData(999, null)]
    [InlineData(1_000, 100L)]
    [InlineData(9_999, 500L)]
    [InlineData(250_000, 10_000L)]
    public async Task The_stake_is_at_most_a_tenth_of_the_balance(long chips, long? boot)
    {
        var h = new TableHarness();
        var account = h.Bank.AddPlayer("Chen", chips);
        var channel = new FakeChannel(account.UserId);
        h.Send(channel, "selectTableAndJoin", new JsonObject { ["kukariColor"] = 0 });
        // Success answers with GT, while a refusal answers under the request's own name, so the
        // test waits for whichever comes and then looks at the balance's expected outcome.
        var answer = await channel.NextOfAsync("GT", "selectTableAndJoin");
        if (boot is null)
        {
            Assert.Equal("You need at least 1,000 chips to play. Collect free coins and try again.", answer.Error);
            // A refused player must not be left holding a seat.
            Assert.Null(h.Service.TableIdOf(account.UserId));
        }
        else
        {
            Assert.Equal("GT", answer.En);
            Assert.Equal(boot, (long?)answer.Data["tblBootedAmount"]);
        }
    }

    [Fact]
    public async Task A_whole_round_is_played_to_the_winner_and_settled_once()
    {
        // Seat 0 leaves the yard, then walks 6 + 5 x 10 squares home; seat 1 never rolls a 6.
        var dice = new List<int> { 6, 6, 5 };
        // Each pair is B's 1, which moves nothing because B's tokens are still in the yard, and
        // then A's 5. A makes 12 moves in all: one out of the yard, one of 6 and ten of 5, which
        // is the count of relayed moves checked below.
        for (var i = 0; i < 9; i++) dice.AddRange([1, 5]);
        var h = new TableHarness(null, dice.ToArray());
        var (a, _, _) = await h.SeatAsync("Asha");
        var (b, _, _) = await h.SeatAsync("Bilal");
        var before = await h.Bank.TotalChipsAsync();

        // Both loops must run at the same time, since each player waits for events that only the
        // other's rolls and moves bring about. Awaiting one before starting the other would stall
        // the round.
        var playA = PlayAsync(h, a, seat: 0, move: true);
        var playB = PlayAsync(h, b, seat: 1, move: false);
        var winnerA = await playA;
        var winnerB = await playB;

        foreach (var w in new[] { winnerA, winnerB })
        {
            Assert.Equal(1_000, (long?)w["pv"]);
            Assert.Equal(TableHarness.Id(a), (string?)w["user"]![0]!["_id"]);
            var chips = w["pi"]!.AsArray().ToDictionary(p => (string)p!["_id"]!, p => (long)p!["chips"]!);
            Assert.Equal(5_500, chips[TableHarness.Id(a)]);
            Assert.Equal(4_500, chips[TableHarness.Id(b)]);
        }
        // Every move of A was relayed to B, and none back to A.
        Assert.Equal(12, b.Seen.Count(r => r.En == "MUK" && (int?)r.Data["si"] == 0));
        Assert.DoesNotContain(a.Seen, r => r.En == "MUK");
        Assert.Equal(before, await h.Bank.TotalChipsAsync());
        // Ledger lines are grouped by round id, so a single distinct id means that no second round
        // was paid.
        Assert.Single(h.Bank.Ledger.Select(l => l.RoundId).Distinct());
    }

    /// <summary>Rolls on each own turn and moves token 0 when asked; returns the result.</summary>
    private static async Task<JsonObject> PlayAsync(TableHarness h, FakeChannel c, int seat, bool move)
    {
        // Only these three events matter here; relayed moves are skipped but remain in Seen for
        // the caller to count. The loop ends with the result, so it relies on the round reaching a
        // winner.
        while (true)
        {
            var r = await c.NextOfAsync("UTS", "RD", "userWinner");
            if (r.En == "userWinner") return r.Data;
            if (r.En == "UTS" && (int?)r.Data["nt"] == seat) h.Send(c, "RC");
            // A roll is matched to a seat through the latest UTS seen, because both players
            // receive RD. Without that check a player would also try to move on the opponent's
            // roll.
            if (r.En == "RD" && move && c.Seen.Last(s => s.En == "UTS").Data["nt"]!.GetValue<int>() == seat)
                h.Send(c, "MUK", new JsonObject { ["kukari"] = 0, ["wk"] = false });
        }
    }

    [Fact]
    public async Task Three_missed_turns_take_the_player_off_and_the_other_wins()
    {
        // Nobody sends a roll in this test, so with turns of 0.02 seconds each one runs out and
        // the table has to move play along by itself.
        var h = new TableHarness(TableHarness.Fast with { TurnSeconds = 0.02 });
        var (a, _, _) = await h.SeatAsync("Asha");
        var (b, _, _) = await h.SeatAsync("Bilal");
        var before = await h.Bank.TotalChipsAsync();

        var misses = new List<string>();
        while (true)
        {
            var r = await b.NextOfAsync("TUT", "leaveTable");
            if (r.En == "leaveTable")
            {
                Assert.Equal(TableHarness.Id(a), (string?)r.Data["uid"]);
                break;
            }
            misses.Add($"{r.Data["si"]}:{r.Data["TCount"]}");
        }
        // Entries read seat:count. Misses are counted per player and the turns alternate, so seat
        // 0 reaches its third miss first and is removed before seat 1 can have one.
        Assert.Equal(new[] { "0:1", "1:1", "0:2", "1:2", "0:3" }, misses);
        Assert.Equal(TableHarness.Id(a), (string?)(await a.NextAsync("leaveTable")).Data["uid"]);
        Assert.Equal("You missed too many turns and were taken off the table.", (await a.ErrorAsync("leaveTable")).Error);
        var result = await b.NextAsync("userWinner");
        Assert.Equal(TableHarness.Id(b), (string?)result.Data["user"]![0]!["_id"]);
        Assert.Null(h.Service.TableIdOf(a.UserId));
        Assert.Equal(before, await h.Bank.TotalChipsAsync());
        // Being taken off does not return the boot: 5,000 - 500 = 4,500.
        Assert.Equal(4_500, (await h.Bank.GetAccountAsync(a.UserId))!.Chips);
    }

    [Fact]
    public async Task A_lone_remaining_player_wins_when_the_other_leaves()
    {
        var h = new TableHarness();
        var (a, b) = await h.StartTwoPlayerRoundAsync();
        h.Send(b, "leaveTable");

        // The leaver and the player who stays both hear of the departure, before the result is
        // declared to the one remaining.
        Assert.Equal(TableHarness.Id(b), (string?)(await b.NextAsync("leaveTable")).Data["uid"]);
        Assert.Equal(TableHarness.Id(b), (string?)(await a.NextAsync("leaveTable")).Data["uid"]);
        var result = await a.NextAsync("userWinner");
        Assert.Equal(TableHarness.Id(a), (string?)result.Data["user"]![0]!["_id"]);
        Assert.Equal(2, result.Data["pi"]!.AsArray().Count); // the leaver played and paid
        Assert.Equal(5_500, (long?)(await a.NextAsync("UC")).Data["chips"]);
        Assert.Equal(4_500, (await h.Bank.GetAccountAsync(b.UserId))!.Chips);
        // The leaver's lobby held the boot until now: it hears the settled balance too.
        Assert.Equal(4_500, (long?)(await b.NextAsync("UC")).Data["chips"]);
        // Leaving twice is harmless and still answered.
        h.Send(b, "leaveTable");
        await b.NextAsync("leaveTable");
    }

    [Fact]
    public async Task Rejoining_gets_a_snapshot_that_rebuilds_the_board()
    {
        // The one scripted 6 takes token 2 out of the yard to square 0 and gives A another turn.
        // That is why the snapshot below shows seat 0 to play and [-1,-1,0,-1] for its tokens.
        var h = new TableHarness(null, 6);
        var (a, b) = await h.StartTwoPlayerRoundAsync();
        h.Send(a, "RC");
        await b.NextAsync("RD");
        h.Send(a, "MUK", new JsonObject { ["kukari"] = 2, ["wk"] = false });
        await b.NextAsync("MUK");
        await b.NextAsync("UTS"); // A rolls again after the 6

        var tbid = h.Service.TableIdOf(b.UserId);
        h.Send(b, "RJT", new JsonObject { ["_id"] = TableHarness.Id(b), ["tbid"] = tbid });
        var gt = (await b.NextAsync("GT")).Data;
        Assert.Equal("RoundStarted", (string?)gt["tst"]);
        Assert.Equal(0, (int?)gt["tos"]);
        Assert.Equal(1_000, (long?)gt["pv"]);
        // The timer is the time left of a 10 second turn, so the test accepts a range and not an
        // exact value.
        Assert.InRange((double)gt["Timer"]!, 0.1, 10);
        var dvp = gt["pi"]!.AsArray().Single(p => (int?)p!["si"] == 0)!["dvp"]!.ToJsonString();
        Assert.Equal("[-1,-1,0,-1]", dvp);

        h.Send(b, "RJT", new JsonObject { ["tbid"] = "no-such-table" });
        Assert.Equal("This table is no longer available.", (await b.ErrorAsync("RJT")).Error);
    }

    [Fact]
    public async Task A_player_back_after_rolling_is_given_the_same_roll_once()
    {
        // The 3 tells the two outcomes apart: a repeated roll shows 6 again, while a fresh draw
        // would show 3.
        var h = new TableHarness(null, 6, 3);
        var (a, b) = await h.StartTwoPlayerRoundAsync();
        h.Send(a, "RC");
        await a.NextAsync("RD");
        h.Send(a, "RJT", new JsonObject { ["tbid"] = h.Service.TableIdOf(a.UserId) });
        await a.NextAsync("GT");

        h.Send(a, "RC");
        Assert.Equal(6, (int?)(await a.NextAsync("RD")).Data["dv"]);
        h.Send(a, "RC");
        Assert.Equal("You have already rolled the dice.", (await a.ErrorAsync("RC")).Error);
        h.Send(a, "MUK", new JsonObject { ["kukari"] = 0, ["wk"] = false });
        // Events reach B in order, so once the move has arrived, a second RD sent earlier would
        // already be in Seen.
        await b.NextAsync("MUK");
        Assert.Single(b.Seen, r => r.En == "RD"); // the others saw one roll
    }

    [Fact]
    public async Task A_player_back_between_two_turns_gets_the_snapshot_when_the_next_turn_opens()
    {
        // Moves animate for a while, so the rejoin lands in the pause before the next turn.
        var h = new TableHarness(TableHarness.Fast with { AnimationScale = 1 }, 6, 3, 2);
        // A leaves the yard with the 6, then walks 3 squares, which ends A's turns. The last die,
        // 2, is left for B to roll after coming back.
        var (a, b) = await h.StartTwoPlayerRoundAsync();
        h.Send(a, "RC");
        await a.NextAsync("RD");
        h.Send(a, "MUK", new JsonObject { ["kukari"] = 0, ["wk"] = false });
        await a.NextAsync("UTS"); // another turn after the 6
        h.Send(a, "RC");
        await a.NextAsync("RD");
        h.Send(a, "MUK", new JsonObject { ["kukari"] = 0, ["wk"] = false });

        // B comes back on a new connection while A's token is still walking.
        var account = (await h.Bank.GetAccountAsync(b.UserId))!;
        var back = new FakeChannel(b.UserId);
        h.Service.OnSignedIn(back, account);
        h.Send(back, "RJT", new JsonObject { ["_id"] = TableHarness.Id(back), ["tbid"] = h.Service.TableIdOf(b.UserId) });

        // Nothing reaches the stale board before the snapshot, and the snapshot names an open turn.
        var first = await back.NextOfAsync("GT", "UTS", "MUK", "RD");
        Assert.Equal("GT", first.En);
        Assert.Equal(1, (int?)first.Data["tos"]);
        Assert.Equal("[-1,-1,-1,-1]", first.Data["pi"]!.AsArray().Single(p => (int?)p!["si"] == 1)!["dvp"]!.ToJsonString());
        h.Send(back, "RC");
        // RC is accepted as well, so a refused roll shows up here at once and is not waited past.
        Assert.Equal(2, (int?)(await back.NextOfAsync("RD", "RC")).Data["dv"]);
    }

    public static TheoryData<string, bool, bool, string, string, string?> Refusals => new()
    {
        // name, from B, A rolls a 6 first, event, data, error (null: dropped without an answer)
        { "a roll out of turn", true, false, "RC", "{}", "Please wait for your turn." },
        { "a move out of turn", true, true, "MUK", """{"kukari":0,"wk":false}""", "Please wait for your turn." },
        { "a move before the roll", false, false, "MUK", """{"kukari":0,"wk":false}""", "Roll the dice first." },
        { "a second roll", false, true, "RC", "{}", "You have already rolled the dice." },
        { "a move for another seat", false, true, "MUK", """{"kukari":0,"wk":false,"si":1}""", "You can only move your own tokens." },
        { "a token that does not exist", false, true, "MUK", """{"kukari":7,"wk":false}""", "That token cannot move." },
        { "a forged capture", false, true, "MUK", """{"kukari":0,"wk":true,"okukari":0,"osi":1}""", "That move does not match the board." },
        { "an unreadable token", false, true, "MUK", """{"kukari":"zero","wk":false}""", null },
        { "a move without fields", false, true, "MUK", """{"x":[1,{"y":null}]}""", null },
        { "an unknown event", false, true, "XYZ", """{"kukari":0}""", null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Requests_that_fail_a_check_are_refused_and_the_table_plays_on(
        string name, bool fromB, bool rollFirst, string en, string data, string? error)
    {
        // The 6 lets token 1 leave the yard in the closing move, whether A rolls before the
        // refused request or after it.
        var h = new TableHarness(null, 6, 6);
        var (a, b) = await h.StartTwoPlayerRoundAsync();
        if (rollFirst)
        {
            h.Send(a, "RC");
            await a.NextAsync("RD");
        }
        var sender = fromB ? b : a;
        h.Send(sender, en, JsonNode.Parse(data)!.AsObject());
        // The case name is passed as the message, so a failing row can be told from the others.
        if (error is not null) Assert.True(error == (await sender.ErrorAsync(en)).Error, name);

        // The table still plays: A rolls if needed and moves; B sees the move and nothing was moved before.
        if (!rollFirst)
        {
            h.Send(a, "RC");
            await a.NextAsync("RD");
        }
        // Token 1 is used because no refused request names it. The board [-1,0,-1,-1] therefore
        // shows that this move took effect and nothing before it did.
        h.Send(a, "MUK", new JsonObject { ["kukari"] = 1, ["wk"] = false });
        var relayed = await b.NextAsync("MUK");
        Assert.Equal(1, (int?)relayed.Data["kukari"]);
        var next = await b.NextAsync("UTS");
        Assert.Equal("[-1,0,-1,-1]", next.Data["dvp"]!.ToJsonString());
        // Entries with an error are left out because B may be the refused sender, and that refusal
        // also arrives under the name MUK.
        Assert.DoesNotContain(b.Seen, r => r.En == "MUK" && r.Error is null && (int?)r.Data["kukari"] != 1);
        if (error is null) Assert.DoesNotContain(sender.Seen, r => r.Error is not null);
    }

    [Fact]
    public async Task A_capture_is_recomputed_and_relayed_with_the_victim()
    {
        // A: 6 out, 6 to 6, 2 to 8; B: 6 out, 1 to 1 (A's 14, unsafe); A: 6 from 8 lands on it.
        var h = new TableHarness(null, 6, 6, 2, 6, 1, 6);
        // The five scripted steps use the first five dice and the test rolls the last one itself.
        // Seat 1's squares start 13 further round than seat 0's, so B's square 1 is A's 14, and 8
        // + 6 reaches it.
        var (a, b) = await h.StartTwoPlayerRoundAsync();
        await PlayScriptAsync(h, a, b, ["A", "A", "A", "B", "B"]);
        await a.NextAsync("UTS", r => (int?)r.Data["nt"] == 0);
        h.Send(a, "RC");
        await a.NextAsync("RD");
        h.Send(a, "MUK", new JsonObject { ["kukari"] = 0, ["wk"] = false }); // hides the capture
        Assert.Equal("That move does not match the board.", (await a.ErrorAsync("MUK")).Error);
        // The refused claim used up neither the roll nor the turn, so the same 6 can be played
        // again with the capture stated in full.
        h.Send(a, "MUK", new JsonObject { ["kukari"] = 0, ["wk"] = true, ["okukari"] = 0, ["osi"] = 1 });

        // The refused attempt was not relayed, so the next move B sees is the accepted one.
        // Reading it first also passes over the UTS that opened A's turn, leaving the one after
        // the capture for the check below.
        var relayed = (await b.NextAsync("MUK")).Data;
        Assert.True((bool)relayed["wk"]!);
        Assert.Equal(0, (int?)relayed["okukari"]);
        Assert.Equal(1, (int?)relayed["osi"]);
        var next = await b.NextAsync("UTS"); // a capture gives another turn
        Assert.Equal(0, (int?)next.Data["nt"]);
        Assert.Equal("[14,-1,-1,-1]", next.Data["dvp"]!.ToJsonString());
    }

    /// <summary>Each step names the player who rolls and moves token 0 in turn.</summary>
    private static async Task PlayScriptAsync(TableHarness h, FakeChannel a, FakeChannel b, string[] steps)
    {
        // The first step does not wait for a UTS because the caller arrives with the first turn
        // already open.
        var first = true;
        foreach (var step in steps)
        {
            var (mover, watcher, seat) = step == "A" ? (a, b, 0) : (b, a, 1);
            if (!first) await mover.NextAsync("UTS", r => (int?)r.Data["nt"] == seat);
            first = false;
            h.Send(mover, "RC");
            // The watcher is the one to wait on, since a mover is not sent its own move. Seeing
            // the roll before sending the move, and the move before the next step, keeps the dice
            // in script order.
            await watcher.NextAsync("RD");
            h.Send(mover, "MUK", new JsonObject { ["kukari"] = 0, ["wk"] = false });
            await watcher.NextAsync("MUK");
        }
    }
}
