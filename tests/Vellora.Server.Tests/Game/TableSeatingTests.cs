/*
 * Plays tables through TableHarness and checks who is seated, who pays the boot and what the
 * bank's ledger holds afterwards. Each test seats its players with SeatAsync and then waits for
 * named events on a player's channel; those waits also keep the test in step with the table, so an
 * assertion runs only once the table has reached that point.
 */
using System.Text.Json.Nodes;
using Vellora.Server.Bots;
using Vellora.Server.Tests.Game.Fakes;

namespace Vellora.Server.Tests.Game;

public class TableSeatingTests
{
    [Fact]
    public async Task Bots_take_the_empty_seats_of_a_lone_player_and_the_round_starts()
    {
        var h = new TableHarness(TableHarness.Fast with { BotFillSeconds = 0.01 });
        var (a, _, _) = await h.SeatAsync("Asha");

        // Asha holds seat 0, so the bots must arrive in seat order 1, 2, 3, one JT each.
        for (var i = 0; i < 3; i++)
        {
            var bot = (await a.NextAsync("JT")).Data;
            Assert.Contains((string)bot["name"]!, BotRoster.Names);
            Assert.InRange(int.Parse((string)bot["pp"]!), 0, 15);
            Assert.Equal(i + 1, (int?)bot["si"]);
        }
        Assert.Equal("[0,1,2,3]", (await a.NextAsync("CBV")).Data["s"]!.ToJsonString());
    }

    [Fact]
    public async Task A_player_who_can_no_longer_pay_the_boot_is_taken_off_before_it_is_collected()
    {
        // The 1.5 s countdown leaves time to lower Bilal's balance and seat Chen before the boot
        // is collected.
        var h = new TableHarness(TableHarness.Fast with { RoundStartSeconds = 1.5 });
        var (a, _, _) = await h.SeatAsync("Asha");
        var (b, accountB, _) = await h.SeatAsync("Bilal");
        h.Bank.SetChips(accountB.UserId, 400); // below the boot of 500, before the countdown ends
        var (c, _, tableOfC) = await h.SeatAsync("Chen");

        Assert.Equal(TableHarness.Id(b), (string?)(await b.NextAsync("leaveTable")).Data["uid"]);
        Assert.Equal("You do not have enough chips for this table.", (await b.ErrorAsync("leaveTable")).Error);
        Assert.Equal(TableHarness.Id(b), (string?)(await a.NextAsync("leaveTable")).Data["uid"]);
        // On a slow machine the countdown can end before Chen sits down, and Chen then takes the seat
        // Bilal left: either way Asha and Chen pay and Bilal does not.
        var seatOfC = tableOfC["pi"]!.AsArray().OfType<JsonObject>()
            .Last(p => (string?)p["_id"] == TableHarness.Id(c))["si"]!.GetValue<int>();
        // Bilal held seat 1, so the list reads [0,2] if Chen sat down beside him and [0,1] if Chen
        // took over his seat.
        Assert.Equal($"[0,{seatOfC}]", (await c.NextAsync("CBV")).Data["s"]!.ToJsonString());
        Assert.Null(h.Service.TableIdOf(b.UserId));
    }

    [Fact]
    public async Task When_the_last_human_leaves_the_bots_round_is_settled_and_the_table_closes()
    {
        var h = new TableHarness(TableHarness.Fast with { BotFillSeconds = 0.01, BotThinkSeconds = 0.05 });
        var (a, _, _) = await h.SeatAsync("Asha");
        await a.NextAsync("CBV");
        // Settling turns four boots of 500 into one pot of 2,000, so this sum must come out
        // unchanged at the end.
        var staked = await h.Bank.TotalChipsAsync();
        // Waiting for a turn to start makes the departure fall inside a running round.
        await a.NextAsync("UTS");
        h.Send(a, "leaveTable");
        await a.NextAsync("leaveTable");

        for (var waited = 0; h.Service.TableCount > 0; waited += 10)
        {
            Assert.True(waited < 5_000, "the table did not close within 5 s");
            await Task.Delay(10);
        }
        Assert.Equal(staked, await h.Bank.TotalChipsAsync());
        var round = h.Bank.Ledger.Select(l => l.Move).ToList();
        Assert.Equal(4, round.Count(m => m.Reason == "boot"));
        Assert.Equal(2_000, round.Single(m => m.Reason == "pot").Delta);
        // Leaving forfeits the boot: 5,000 − 500 = 4,500.
        Assert.Equal(4_500, (await h.Bank.GetAccountAsync(a.UserId))!.Chips);
    }
}
