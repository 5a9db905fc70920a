/*
 * Opens a private two-seat table beside a public quick-play table on one service and checks that
 * neither takes on the other's settings or players. The single test goes in order: the owner opens
 * the private table, Bilal is seated by quick play, bots fill the public table, and only then do a
 * guest and a latecomer try the private one.
 */
using Vellora.Protocol;
using Vellora.Server.Game;
using Vellora.Server.Tests.Game.Fakes;

namespace Vellora.Server.Tests.Game;

public class TableSettingsTests
{
    private static readonly TableSettings Private = new()
    {
        Seats = 2,
        Boot = 100,
        Rules = RuleSet.Quick,
        Colours = ColourRule.FirstPlayerChooses,
        FillWithBots = false,
        PrivateCode = "K7Q2",
    };

    [Fact]
    public async Task A_table_keeps_its_own_size_stake_colours_and_bots_and_quick_play_passes_a_private_one_by()
    {
        // Bots would come within 0.01 s wherever they are allowed, while the 1,000 s countdown
        // keeps a round from starting during the test.
        var h = new TableHarness(TableHarness.Fast with { BotFillSeconds = 0.01, RoundStartSeconds = 1000 });
        var owner = h.Bank.AddPlayer("Asha", 5_000);
        var a = new FakeChannel(owner.UserId);
        var table = h.Service.OpenTableFor(a, owner, Private, askedColour: 2);
        Assert.NotNull(table);

        var gt = (await a.NextAsync(EventNames.GT)).Data;
        Assert.Equal((2, 100L, "K7Q2"), ((int?)gt["ms"], (long?)gt["tblBootedAmount"], (string?)gt["privateTableCode"]));
        Assert.Equal(2, (int?)gt["pi"]![0]!["kukariColor"]);
        Assert.Null(h.Service.OpenTableFor(a, owner, Private, askedColour: 0)); // one table at a time

        // Quick play opens a public table with the server's defaults, which bots fill.
        var (b, _, publicTable) = await h.SeatAsync("Bilal");
        Assert.NotEqual(table.Id, (string?)publicTable["_id"]);
        Assert.Equal((4, ""), ((int?)publicTable["ms"], (string?)publicTable["privateTableCode"]));
        // Once the three bots have joined here, the fill delay has also run out for the private
        // table, which was opened earlier.
        for (var i = 0; i < 3; i++) await b.NextAsync(EventNames.JT);

        // The second seat follows the first colour round the board; then the table is full.
        var guest = h.Bank.AddPlayer("Chen", 5_000);
        var c = new FakeChannel(guest.UserId);
        Assert.True(h.Service.TrySeatAt(table, c, guest, askedColour: 0));
        var joined = (await a.NextAsync(EventNames.JT)).Data;
        // Asha has colour 2 and Chen sits two seats on, so the colour is 2 + 2 = 4, which wraps to
        // 0 on a board of four.
        Assert.Equal((2, 0), ((int?)joined["si"], (int?)joined["kukariColor"])); // two players sit opposite
        var late = h.Bank.AddPlayer("Dara", 5_000);
        Assert.False(h.Service.TrySeatAt(table, new FakeChannel(late.UserId), late, askedColour: 0));
        // Unread and already read events are both searched, so a bot or Dara joining at any moment
        // would show up.
        Assert.DoesNotContain(a.Drain().Concat(a.Seen), r => r.En == EventNames.JT && (string?)r.Data["_id"] != TableHarness.Id(c));
    }
}
