/*
 * Drives chat messages and gifts through a TableHarness and checks what the players receive and
 * what the fake bank records. A test seats two or four players, sends "sendMsg" or "buyGift"
 * requests built as raw JSON, then awaits the relayed message or the error on a FakeChannel. Gift
 * tests also compare balances and ledger rows, because chips held as the boot stay in the account
 * but cannot be spent. Tests that build the harness with a FakeTimeProvider must advance the clock
 * themselves, or round starts and gift intervals do not pass.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Vellora.Protocol;
using Vellora.Server.Game;
using Vellora.Server.Tests.Game.Fakes;

namespace Vellora.Server.Tests.Game;

public class TableSocialTests
{
    /// <summary>
    /// Builds a gift request that is right by default, so a test spoils only the field it is about.
    /// The catalogue is asked for a price only when chips is null, so an index outside it needs an
    /// explicit chips value. Passing null for from leaves the field out.
    /// </summary>
    private static JsonObject Gift(string type, int index, int to, int? from = 0, int? chips = null)
    {
        var o = new JsonObject { ["type"] = type, ["gift_index"] = index, ["to"] = to, ["chips"] = chips ?? GiftCatalogue.Price(index) };
        if (from is { } f) o["from"] = f;
        return o;
    }

    /// <summary>
    /// The sender puts the other player's id and a false name in the request, and the relayed
    /// message must still carry the id and name of the seat that sent it.
    /// </summary>
    [Fact]
    public async Task A_quick_message_goes_to_the_whole_table_with_the_servers_names()
    {
        var h = new TableHarness();
        var (a, b) = await h.StartTwoPlayerRoundAsync();
        // The time on the wire has whole seconds only, so a message sent at 12:00:05.9 reads
        // 12:00:05. The second taken off keeps that from falling below the range.
        var before = DateTime.UtcNow.AddSeconds(-1);
        h.Send(b, "sendMsg", new JsonObject { ["msg"] = "Good Luck!", ["userId"] = TableHarness.Id(a), ["userName"] = "Not Bilal" });
        h.Send(b, "sendMsg", new JsonObject { ["msg"] = "Hello" });

        var seen = new List<JsonObject>();
        foreach (var c in new[] { a, b })
        {
            var first = (await c.NextAsync("sendMsg")).Data;
            var second = (await c.NextAsync("sendMsg")).Data;
            Assert.Equal(TableHarness.Id(b), (string?)first["userId"]);
            Assert.Equal("Bilal", (string?)first["userName"]);
            Assert.Equal("Good Luck!", (string?)first["msg"]);
            Assert.Equal("Hello", (string?)second["msg"]);
            var time = DateTime.ParseExact((string)first["time"]!, "yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
            Assert.InRange(time, before, DateTime.UtcNow.AddSeconds(1));
            Assert.NotEqual((string?)first["_id"], (string?)second["_id"]);
            seen.Add(first);
        }
        // Both players got the same id for the same message, while the check above shows that two
        // messages differ.
        Assert.Equal((string?)seen[0]["_id"], (string?)seen[1]["_id"]);
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("Hello ")]
    [InlineData("<color=red>Hello</color>")]
    [InlineData("")]
    [InlineData(null)]
    public async Task Chat_carries_only_the_quick_messages(string? text)
    {
        var h = new TableHarness();
        var (a, b) = await h.StartTwoPlayerRoundAsync();
        h.Send(a, "sendMsg", text is null ? new JsonObject() : new JsonObject { ["msg"] = text });
        Assert.Equal(Table.NotAQuickMessage, (await a.ErrorAsync("sendMsg")).Error);
        // A valid message follows the refused one. Once it has reached the other player, a single
        // "sendMsg" in Seen shows that the refused text was not relayed ahead of it.
        h.Send(a, "sendMsg", new JsonObject { ["msg"] = "Oops" });
        Assert.Equal("Oops", (string?)(await b.NextAsync("sendMsg")).Data["msg"]);
        Assert.Single(b.Seen, r => r.En == "sendMsg");
    }

    /// <summary>
    /// Three of the five messages pass and two are refused. The 30 second window outlasts the test,
    /// so the count does not start afresh midway, and the other player's message still passes
    /// because the limit is kept per sender.
    /// </summary>
    [Fact]
    public async Task A_chat_flood_is_throttled_per_player()
    {
        var h = new TableHarness(TableHarness.Fast with { ChatWindowSeconds = 30 });
        var (a, b) = await h.StartTwoPlayerRoundAsync();
        for (var i = 0; i < 5; i++) h.Send(a, "sendMsg", new JsonObject { ["msg"] = "Lucky" });
        h.Send(b, "sendMsg", new JsonObject { ["msg"] = "Haha!" });

        Assert.Equal(Table.ChatTooFast, (await a.ErrorAsync("sendMsg")).Error);
        Assert.Equal(Table.ChatTooFast, (await a.ErrorAsync("sendMsg")).Error);
        var relayed = new List<string>();
        for (var i = 0; i < 4; i++) relayed.Add((string)(await b.NextAsync("sendMsg")).Data["msg"]!);
        Assert.Equal(["Lucky", "Lucky", "Lucky", "Haha!"], relayed);
    }

    [Theory]
    [InlineData("all")]   // at a table of two, the sender pays for the one other seat
    [InlineData("one")]
    public async Task A_gift_to_all_charges_for_the_other_seated_players_and_still_flies_to_every_seat(string type)
    {
        var h = new TableHarness();
        var (a, b) = await h.StartTwoPlayerRoundAsync();
        h.Bank.SetChips(b.UserId, 2_500);
        // Clears what the round start queued, so the later check for a missing "UC" looks only at
        // messages that followed.
        a.Drain();
        b.Drain();
        h.Send(b, "buyGift", Gift(type, 4, to: 0, from: 1));

        var cost = GiftCatalogue.Price(4);
        foreach (var c in new[] { a, b })
        {
            var g = (await c.NextAsync("buyGift")).Data;
            // The exact string also pins the order of the fields. 1,500 is 2,500 less the boot of
            // 500 and the gift of 500.
            Assert.Equal($$"""{"from":1,"to":0,"gift_index":4,"userChips":1500,"type":"{{type}}"}""", g.ToJsonString());
        }
        Assert.Equal(2_500 - 500 - cost, (long?)(await b.NextAsync("UC")).Data["chips"]); // less the boot held and the gift
        // The stored balance loses only the gift, since the boot is held and not yet taken; the
        // "UC" figure above has both subtracted.
        Assert.Equal(2_500 - cost, (await h.Bank.GetAccountAsync(b.UserId))!.Chips);
        var row = Assert.Single(h.Bank.Ledger, l => l.Move.Reason == Table.GiftReason);
        Assert.Equal(-cost, row.Move.Delta);
        Assert.Equal(b.UserId, row.Move.UserId);
        Assert.StartsWith("gift:", row.RoundId);
        Assert.Equal(5_000, (await h.Bank.GetAccountAsync(a.UserId))!.Chips); // the receiver is not credited
        Assert.DoesNotContain(a.Drain(), r => r.En == "UC");
    }

    [Fact]
    public async Task A_gift_to_all_at_four_seats_costs_three_gifts_and_is_refused_when_the_chips_not_at_stake_cannot_pay()
    {
        var h = new TableHarness(TableHarness.Fast with { TableSeats = 4 }, new FakeTimeProvider());
        var players = new List<FakeChannel>();
        foreach (var name in new[] { "Asha", "Bilal", "Chen", "Dara" }) players.Add((await h.SeatAsync(name)).Channel);
        var sender = players[0];
        await h.AdvanceAsync(sender, TimeSpan.FromSeconds(TableHarness.Fast.RoundStartSeconds));
        await sender.NextAsync("UTS");
        // 500 of these are held as the boot: 800 left, enough for two gifts of 300 but not three.
        h.Bank.SetChips(sender.UserId, 1_300);
        var seat = h.Service.SeatedTable(sender.UserId)!.Seated().Single(p => p.UserId == sender.UserId).Seat;
        h.Send(sender, "buyGift", Gift("all", 2, to: seat, from: seat));
        Assert.Equal(Table.GiftNotEnoughChips, (await sender.ErrorAsync("buyGift")).Error);

        // The refused attempt used up the interval, so without this step the next request would be
        // turned down as too fast.
        await h.AdvanceAsync(sender, TimeSpan.FromSeconds(TableHarness.Fast.GiftIntervalSeconds));
        // 1,400 less the boot of 500 leaves exactly 900, the price of three gifts, so this also
        // checks that spending down to zero is allowed.
        h.Bank.SetChips(sender.UserId, 1_400);
        h.Send(sender, "buyGift", Gift("all", 2, to: seat, from: seat));
        Assert.Equal(0, (long?)(await sender.NextAsync("buyGift")).Data["userChips"]); // 1,400 − boot 500 − 3 × 300
        Assert.Equal(-900, Assert.Single(h.Bank.Ledger, l => l.Move.Reason == Table.GiftReason).Move.Delta);
    }

    /// <summary>
    /// Cases of label, request and expected error text. The sender sits in seat 1, so from: 1 is
    /// the honest value. The texts are written out here, so a change of wording fails the test. The
    /// case without a price is built by hand because Gift would fill one in.
    /// </summary>
    public static TheoryData<string, JsonObject, string> Refusals => new()
    {
        { "another seat pays", Gift("one", 0, to: 1, from: 0), "You can only send gifts from your own seat." },
        { "a lying price", Gift("one", 3, to: 0, from: 1, chips: 1), "The price of that gift has changed. Please try again." },
        { "no price", new JsonObject { ["type"] = "one", ["gift_index"] = 0, ["to"] = 0 }, "The price of that gift has changed. Please try again." },
        { "outside the catalogue", Gift("one", GiftCatalogue.Count, to: 0, from: 1, chips: 100), "There is no such gift." },
        { "a negative gift", Gift("one", -1, to: 0, from: 1, chips: 0), "There is no such gift." },
        { "an empty seat", Gift("one", 0, to: 3, from: 1), "That seat is empty." },
        { "no seat at all", Gift("one", 0, to: 9, from: 1), "That seat is empty." },
        { "an unknown kind", Gift("some", 0, to: 0, from: 1), "Choose one player or all of them." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_gift_that_fails_a_check_is_refused_and_charges_nothing(string what, JsonObject request, string error)
    {
        var h = new TableHarness();
        var (_, b) = await h.StartTwoPlayerRoundAsync();
        h.Send(b, "buyGift", request);
        // Assert.True is used so that a failure prints the label of the case.
        Assert.True(error == (await b.ErrorAsync("buyGift")).Error, what);
        Assert.DoesNotContain(h.Bank.Ledger, l => l.Move.Reason == Table.GiftReason);
        Assert.DoesNotContain(b.Drain(), r => r.En == "buyGift" && r.Error is null);
    }

    [Fact]
    public async Task No_gift_outside_a_round()
    {
        // The long countdown keeps the table waiting for its round while the gift is sent.
        var h = new TableHarness(TableHarness.Fast with { RoundStartSeconds = 30 });
        var (a, _, _) = await h.SeatAsync("Asha");
        await h.SeatAsync("Bilal");
        await a.NextAsync("RTS");
        h.Send(a, "buyGift", Gift("one", 0, to: 1));
        Assert.Equal(Table.GiftOutsideRound, (await a.ErrorAsync("buyGift")).Error);
        Assert.Empty(h.Bank.Ledger);
    }

    /// <summary>
    /// Follows one round from a refused gift to settlement. The loser starts with 650, pays 100 for
    /// a gift and 500 for the boot, and ends with 50; the winner goes from 5,000 to 5,500.
    /// </summary>
    [Fact]
    public async Task A_gift_cannot_spend_the_boot_held_for_the_round_and_the_round_still_settles()
    {
        // Seat 0 leaves the yard and walks home; seat 1 never rolls a 6.
        var dice = new List<int> { 6, 6, 5 };
        // In each pair the 1 goes to seat 1 and the 5 to seat 0. After the first 6 opens the yard,
        // seat 0 walks 6 + 5 + 9 × 5 = 56 steps.
        for (var i = 0; i < 9; i++) dice.AddRange([1, 5]);
        var h = new TableHarness(TableHarness.Fast with { GiftIntervalSeconds = 0.3 }, new FakeTimeProvider(), dice.ToArray());
        var (a, accountA, _) = await h.SeatAsync("Asha");
        var (b, accountB, _) = await h.SeatAsync("Bilal");
        await h.AdvanceAsync(b, TimeSpan.FromSeconds(TableHarness.Fast.RoundStartSeconds));
        await b.NextAsync("UTS");
        // Chips spent elsewhere: 650 left, 500 of them held as this round's boot.
        h.Bank.SetChips(b.UserId, 650);
        // Read after SetChips, so that the edit to the balance is not part of the difference
        // checked at the end.
        var total = await h.Bank.TotalChipsAsync();

        h.Send(b, "buyGift", Gift("one", 1, to: 0, from: 1)); // 200 > 150 available
        Assert.Equal(Table.GiftNotEnoughChips, (await b.ErrorAsync("buyGift")).Error);
        // Every attempt counts toward the one gift per interval.
        await h.AdvanceAsync(b, TimeSpan.FromSeconds(0.3) - TimeSpan.FromMilliseconds(1));
        h.Send(b, "buyGift", Gift("one", 0, to: 0, from: 1));
        Assert.Equal(Table.GiftTooFast, (await b.ErrorAsync("buyGift")).Error);
        // The interval runs from the attempt refused for lack of chips. The one refused as too
        // fast, a millisecond ago, did not restart it, so exactly 0.3 seconds is enough.
        await h.AdvanceAsync(b, TimeSpan.FromMilliseconds(1));
        h.Send(b, "buyGift", Gift("one", 0, to: 0, from: 1)); // 100 fits
        Assert.Equal(50, (long?)(await b.NextAsync("buyGift")).Data["userChips"]);
        h.Send(b, "buyGift", Gift("one", 0, to: 0, from: 1)); // a second within two seconds
        // The clock has not moved since the accepted gift, so none of the 0.3 second interval has
        // passed.
        Assert.Equal(Table.GiftTooFast, (await b.ErrorAsync("buyGift")).Error);

        // Both loops must be running before either is awaited, because each answers only for its
        // own seat and the round would stall at the other's turn.
        var playA = PlayAsync(h, a, seat: 0);
        var playB = PlayAsync(h, b, seat: 1);
        var winner = await playA;
        await playB;
        Assert.Equal(1_000, (long?)winner["pv"]);
        Assert.Equal(5_500, (await h.Bank.GetAccountAsync(accountA.UserId))!.Chips);
        Assert.Equal(50, (await h.Bank.GetAccountAsync(accountB.UserId))!.Chips);
        // Σ balances moved exactly as the ledger says.
        Assert.Equal(total - 100, await h.Bank.TotalChipsAsync());
        Assert.Equal(-100, h.Bank.Ledger.Where(l => l.RoundId.StartsWith("gift:")).Sum(l => l.Move.Delta));
        // Without the gift rows the ledger sums to zero: what the winner gains is what the loser
        // pays.
        Assert.Equal(0, h.Bank.Ledger.Where(l => !l.RoundId.StartsWith("gift:")).Sum(l => l.Move.Delta));
    }

    /// <summary>
    /// Plays one seat until "userWinner" arrives and returns that message's data. It sends "RC"
    /// when "UTS" names its seat, and only seat 0 ever sends a move, since the scripted dice give
    /// seat 1 no 6 to leave the yard with.
    /// </summary>
    private static async Task<JsonObject> PlayAsync(TableHarness h, FakeChannel c, int seat)
    {
        while (true)
        {
            var r = await c.NextOfAsync("UTS", "RD", "userWinner");
            if (r.En == "userWinner") return r.Data;
            // The seat whose roll this is comes from the latest "UTS" in Seen, which also covers
            // one that was read before this loop began.
            var turn = c.Seen.Last(s => s.En == "UTS").Data["nt"]!.GetValue<int>();
            if (r.En == "UTS" && (int?)r.Data["nt"] == seat) h.Send(c, "RC");
            if (r.En == "RD" && seat == 0 && turn == 0) h.Send(c, "MUK", new JsonObject { ["kukari"] = 0, ["wk"] = false });
            // A roll without a move passes the turn after a pause.
            if (r.En == "RD" && h.Time is not null) await h.AdvanceAsync(c, TimeSpan.FromSeconds(TableHarness.Fast.NoMoveSeconds));
        }
    }
}
