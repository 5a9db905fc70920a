/*
 * Plays practice tables through the real game service to show that they open at once with bots,
 * move no chips and accept only 2, 3 or 4 seats. Each test signs in a player on a fake channel and
 * sends PlayComputer with the seat count in "ms". It then awaits the replies in the order the
 * table sends them: GT for the table, JT for a joining bot, RTS for the countdown. The bank is
 * checked last, once the awaited message shows that the step is over.
 */
using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Server.Tests.Game.Fakes;

namespace Vellora.Server.Tests.Game;

public sealed class PracticeTableTests
{
    [Fact]
    public async Task A_practice_round_against_three_bots_starts_at_once_and_ends_without_a_ledger_row()
    {
        // Bots would take a thousand seconds to fill a public table: practice does not wait for them.
        var h = new TableHarness(null, 6, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 1);
        var account = h.Bank.AddPlayer("Asha", 5_000);
        var a = new FakeChannel(account.UserId);
        h.Service.OnSignedIn(a, account);
        h.Send(a, EventNames.PlayComputer, new JsonObject { ["ms"] = 4 });

        var gt = (await a.NextAsync(EventNames.GT)).Data;
        Assert.Equal((4, 0L), ((int)gt["ms"]!, (long)gt["tblBootedAmount"]!));
        // Four seats less the player leave three bots, so three JT messages must come before the
        // countdown.
        for (var i = 0; i < 3; i++) await a.NextAsync(EventNames.JT);
        await a.NextAsync(EventNames.RTS);

        JsonObject? result = null;
        var mine = false;
        while (result is null)
        {
            var r = await a.NextOfAsync(EventNames.UTS, EventNames.RD, EventNames.UserWinner);
            if (r.En == EventNames.UserWinner) result = r.Data;
            else if (r.En == EventNames.UTS)
            {
                // RD does not say here whose roll it was, so the last UTS decides: only after a
                // turn of seat 0 does the test send a move.
                mine = (int?)r.Data["nt"] == 0;
                if (mine) h.Send(a, EventNames.RC);
            }
            else if (mine) h.Move(a, 0);
        }

        Assert.Equal(0, (long?)result["pv"]);
        // The round has ended by now, so an entry fee or a payout would already show as a ledger
        // row.
        Assert.Empty(h.Bank.Ledger);
        Assert.Empty(h.Bank.Tallies);
        Assert.Equal(5_000, (await h.Bank.GetAccountAsync(account.UserId))!.Chips);
        Assert.DoesNotContain(a.Seen, r => r.Error is not null);
    }

    [Fact]
    public async Task A_gift_at_a_practice_table_is_free_and_writes_nothing_to_the_ledger()
    {
        // Bots think for a thousand seconds here, so none of them acts while the gift is bought,
        // whoever has the first turn.
        var h = new TableHarness(TableHarness.Fast with { BotThinkSeconds = 1000 });
        var account = h.Bank.AddPlayer("Asha", 5_000);
        var a = new FakeChannel(account.UserId);
        h.Service.OnSignedIn(a, account);
        h.Send(a, EventNames.PlayComputer, new JsonObject { ["ms"] = 4 });
        await a.NextAsync(EventNames.UTS);
        var me = h.Service.SeatedTable(account.UserId)!.Seated().Single(p => p.UserId == account.UserId).Seat;

        h.Send(a, EventNames.BuyGift, new JsonObject
        {
            ["type"] = "all", ["gift_index"] = 9, ["to"] = me, ["from"] = me, ["chips"] = GiftCatalogue.Price(9),
        });
        var gift = (await a.NextAsync(EventNames.BuyGift)).Data;
        // The request names the catalogue price in "chips", yet the balance sent back is still the
        // full 5,000.
        Assert.Equal(5_000, (long?)gift["userChips"]);
        Assert.Empty(h.Bank.Ledger);
        Assert.Equal(5_000, (await h.Bank.GetAccountAsync(account.UserId))!.Chips);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public async Task The_seats_asked_for_are_the_table_and_bots_take_every_other(int seats, int bots)
    {
        var h = new TableHarness();
        var account = h.Bank.AddPlayer("Asha", 5_000);
        var a = new FakeChannel(account.UserId);
        h.Service.OnSignedIn(a, account);
        h.Send(a, EventNames.PlayComputer, new JsonObject { ["ms"] = seats });
        Assert.Equal(seats, (int?)(await a.NextAsync(EventNames.GT)).Data["ms"]);
        for (var i = 0; i < bots; i++) await a.NextAsync(EventNames.JT);
        await a.NextAsync(EventNames.RTS);
        // Counts the JT messages again after RTS, so a bot beyond the number awaited above would
        // fail the test.
        Assert.Equal(bots, a.Seen.Count(r => r.En == EventNames.JT));

        // Nobody else is seated at a practice table.
        var (other, _, otherTable) = await h.SeatAsync("Bilal");
        Assert.NotEqual((string?)otherTable["_id"], h.Service.TableIdOf(account.UserId));
        _ = other;
    }

    [Theory]
    [InlineData("""{"ms":1}""")]
    [InlineData("""{"ms":5}""")]
    [InlineData("""{"ms":"four"}""")]
    [InlineData("""{}""")]
    public async Task Other_seat_counts_are_refused_and_seat_nobody(string data)
    {
        var h = new TableHarness();
        var account = h.Bank.AddPlayer("Asha", 5_000);
        var a = new FakeChannel(account.UserId);
        h.Service.OnSignedIn(a, account);
        h.Send(a, EventNames.PlayComputer, JsonNode.Parse(data)!.AsObject());
        Assert.Equal("Choose a table of 2, 3 or 4 seats.", (await a.ErrorAsync(EventNames.PlayComputer)).Error);
        // The error alone would not prove that no seat was taken, so the service is asked for the
        // player's table too.
        Assert.Null(h.Service.TableIdOf(account.UserId));
    }
}
