/*
 * Checks how a running table copes with players who drop out, come back, leave twice or sign out,
 * and how it fills its seats with people and bots. Each test builds its own TableHarness with a
 * game service and a bank, drives it through fake channels, and then reads the messages each
 * channel received. The bank and the service's table lookup confirm what the messages say.
 */
using System.Text.Json.Nodes;
using Vellora.Server.Bots;
using Vellora.Server.Tests.Game.Fakes;

namespace Vellora.Server.Tests.Game;

public class TableFaultTests
{
    [Fact]
    public async Task A_player_away_when_the_boot_is_collected_is_unseated_without_paying()
    {
        // The countdown runs from the second seat; it must outlast the third sign-in on a loaded machine.
        var h = new TableHarness(TableHarness.Fast with { RoundStartSeconds = 2 });
        var (a, _, _) = await h.SeatAsync("Asha");
        var (b, accountB, _) = await h.SeatAsync("Bilal");
        var (c, _, _) = await h.SeatAsync("Chen");
        b.IsOpen = false;
        h.Service.OnDisconnected(b);

        Assert.Equal("[0,2]", (await a.NextAsync("CBV")).Data["s"]!.ToJsonString());
        // Seat 1 is missing from the payers' list above, and the others are told why: Bilal was
        // taken off the table, not merely skipped.
        Assert.Contains(a.Seen, r => r.En == "leaveTable" && (string?)r.Data["uid"] == TableHarness.Id(b));
        Assert.Null(h.Service.TableIdOf(b.UserId));
        Assert.Equal(5_000, (await h.Bank.GetAccountAsync(accountB.UserId))!.Chips);
        // The round still opens, since two payers remain.
        await c.NextAsync("UTS");
    }

    [Fact]
    public async Task A_player_back_during_another_seats_move_hears_the_pending_roll_after_the_snapshot()
    {
        var h = new TableHarness(null, 6);
        var (a, b) = await h.StartTwoPlayerRoundAsync();
        b.IsOpen = false;
        h.Service.OnDisconnected(b);
        h.Send(a, "RC");
        Assert.Equal(6, (int?)(await a.NextAsync("RD")).Data["dv"]);

        var account = (await h.Bank.GetAccountAsync(b.UserId))!;
        var back = new FakeChannel(b.UserId);
        h.Service.OnSignedIn(back, account);
        h.Send(back, "RJT", new JsonObject { ["tbid"] = h.Service.TableIdOf(b.UserId) });
        await back.NextAsync("GT");
        // Waiting for any of the three events makes the order count: a move or a new turn arriving
        // ahead of the pending 6 would be returned here and fail the next check.
        var next = await back.NextOfAsync("RD", "MUK", "UTS");
        Assert.Equal("RD", next.En);
        Assert.Equal(6, (int?)next.Data["dv"]);

        // The roller itself, back after rolling, still gets the roll on asking (not twice).
        h.Send(a, "MUK", new JsonObject { ["kukari"] = 0, ["wk"] = false });
        Assert.Equal(0, (int?)(await back.NextAsync("MUK")).Data["kukari"]);
    }

    [Fact]
    public async Task Two_players_sit_opposite_each_other()
    {
        var h = new TableHarness(TableHarness.Fast with { TableSeats = 2 });
        var (a, _, gt) = await h.SeatAsync("Asha");
        Assert.Equal(2, (int?)gt["ms"]);
        var (b, _, gtB) = await h.SeatAsync("Bilal");
        // With two players the seat numbers are 0 and 2, not 0 and 1, so a table size of 2 does
        // not mean that seat numbers stay below 2.
        Assert.Equal([0, 2], gtB["pi"]!.AsArray().Select(p => (int)p!["si"]!).Order());
        Assert.Equal("[0,2]", (await b.NextAsync("CBV")).Data["s"]!.ToJsonString());
        var (c, _, _) = await h.SeatAsync("Chen"); // a full table: a new one opens
        Assert.NotEqual(h.Service.TableIdOf(a.UserId), h.Service.TableIdOf(c.UserId));
    }

    [Fact]
    public async Task Bots_wear_names_and_pictures_nobody_else_at_the_table_wears()
    {
        var h = new TableHarness(TableHarness.Fast with { BotFillSeconds = 0.01 });
        var (a, account, _) = await h.SeatAsync("Asha");
        var records = new List<JsonObject>();
        for (var i = 0; i < 3; i++) records.Add((await a.NextAsync("JT")).Data);
        // Three bots join Asha, so with her own picture there are four that must all differ.
        var pictures = records.Select(r => (string)r["pp"]!).Append(account.Picture).ToList();
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
        Assert.DoesNotContain(records, r => (string?)r["pp"] == account.Picture);
        Assert.Equal(3, records.Select(r => (string)r["name"]!).Distinct().Count());
        Assert.All(records, r => Assert.Contains((string)r["name"]!, BotRoster.Names));
    }

    [Fact]
    public async Task Leaving_twice_is_answered_twice_and_signing_out_leaves_the_table()
    {
        var h = new TableHarness();
        var (a, b) = await h.StartTwoPlayerRoundAsync();
        var (c, _, _) = await h.SeatAsync("Chen");
        h.Send(a, "leaveTable");
        h.Send(a, "leaveTable");
        Assert.Equal(TableHarness.Id(a), (string?)(await a.NextAsync("leaveTable")).Data["uid"]);
        Assert.Equal(TableHarness.Id(a), (string?)(await a.NextAsync("leaveTable")).Data["uid"]);
        Assert.DoesNotContain(a.Drain(), r => r.Error is not null);

        h.Service.OnLogout(b);
        // The filter is needed because Chen, seated as a bystander, was also told of Asha's
        // leaving, and that earlier message would match by name alone.
        Assert.Equal(TableHarness.Id(b), (string?)(await c.NextAsync("leaveTable", r => (string?)r.Data["uid"] == TableHarness.Id(b))).Data["uid"]);
        Assert.Null(h.Service.TableIdOf(b.UserId));
    }
}
