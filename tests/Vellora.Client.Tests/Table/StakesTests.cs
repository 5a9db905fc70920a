/*
 * Checks how chips move at the table: the boot collection ("CBV"), the local balance update ("UC")
 * and a result record passed to LPlayUI.OnChipUpdate. Most tests seat players with a snapshot
 * first, because the events change balances of seats that already exist. Seat data, chip labels
 * and the session are compared separately, as they can differ.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Table;

namespace Vellora.Client.Tests.Table;

public class StakesTests
{
    /// <summary>
    /// Each payment moves the table's boot of 500 from the fixture's snapshot, not the 123 in the
    /// event. Seat 3 is empty, so [0,1,2,3] makes three flights and a pot of 1,500. The text "2"
    /// and the number 2 both count, which charges seat 2 twice: 2000 - 2 × 500 = 1000.
    /// </summary>
    [Theory]
    [InlineData("[0,2]", 2, "1,000", 1500)]
    [InlineData("[0,1,2,3]", 3, "1,500", 1500)]
    [InlineData("[\"2\",2]", 2, "1,000", 1000)]
    [InlineData("[]", 0, "0", 2000)]
    public void The_boot_flies_from_every_paying_seat_into_the_pot(string seats, int flights, string pot, double seat2Chips)
    {
        using var t = TableFixture.Create();
        t.Feed("GT", TableFixture.Gt("RoundTimerStarted",
            TableFixture.Player(TableFixture.Me, 0, chips: 5000),
            TableFixture.Player("p1", 1, chips: 1000),
            TableFixture.Player("p2", 2, chips: 2000)));
        t.Feed("CBV", new JsonObject { ["s"] = JsonNode.Parse(seats), ["bv"] = 123, ["qId"] = "q" });

        Assert.Equal("CollectingBootValue", GS.Inst.tableStatus);
        Assert.False(t.WaitingShown);
        Assert.Equal(flights, t.Flights.Count);
        Assert.Equal(pot, t.Ui.ludoTablePotTxt.Text);
        Assert.Equal(seat2Chips, t.Ui.SeatBySeatIndex(2)!._playerData.userchips);
        // The local label stays at 5,000 even in the cases where seat 0 pays.
        Assert.Equal("5,000", t.Ui.LocalSeat!._subPlayer.playerChips.Text);
        Assert.All(t.Flights, f => Assert.Equal("500", f.chips.Text));

        t.Step(1.1);
        Assert.Empty(t.Flights);
    }

    [Fact]
    public void A_flight_goes_from_the_seats_name_to_the_pot()
    {
        using var t = TableFixture.Create();
        t.Feed("GT", TableFixture.Gt("RoundTimerStarted", TableFixture.Player(TableFixture.Me, 0), TableFixture.Player("p1", 1)));
        var from = t.Ui.SeatBySeatIndex(1)!._subPlayer.playerName.Node.Position;
        t.Feed("CBV", new JsonObject { ["s"] = JsonNode.Parse("[1]") });
        var flight = Assert.Single(t.Flights);
        TableAssert.Near(from, flight.Node.Position);
        // Rounds to 63 frames, near the end of the flight, hence the wider tolerance of 5.
        t.Step(0.98);
        TableAssert.Near(t.Ui.ludoTablePotTxt.Node.Position, flight.Node.Position, 5f);
    }

    [Fact]
    public void Chip_update_sets_the_local_balance_without_the_bonus()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        // Taken after seating, so only notices raised by the chip update are measured.
        var notices = t.UserDataNotices;
        t.Feed("UC", new JsonObject { ["chips"] = 2000, ["bonusChips"] = 300 });

        Assert.Equal(2000, GS.Inst.myProfile.chips);
        Assert.Equal(300, GS.Inst.myProfile.bonuschips);
        Assert.Equal(notices + 1, t.UserDataNotices);
        Assert.Equal("2,000", t.Ui.LocalSeat!._subPlayer.playerChips.Text);
    }

    [Fact]
    public void Chip_update_without_a_seat_only_changes_the_session()
    {
        using var t = TableFixture.Create();
        t.Feed("UC", new JsonObject { ["chips"] = 70 });
        Assert.Equal(70, GS.Inst.myProfile.chips);
    }

    /// <summary>
    /// A negative balance is stored as -40 but shown as 0. A record without chips leaves the seeded
    /// 1000 alone.
    /// </summary>
    [Theory]
    [InlineData("{\"chips\":-40}", -40, "0")]
    [InlineData("{\"name\":\"x\"}", 1000, "1,000")]
    [InlineData("{\"chips\":2500}", 2500, "2,500")]
    public void The_result_broadcast_sets_a_seats_balance_and_its_record(string record, double chips, string shown)
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        LPlayUI.OnChipUpdate("p1", JsonNode.Parse(record)!.AsObject());

        var seat = t.Ui.SeatBySeatIndex(1)!;
        Assert.Equal(chips, seat._playerData.userchips);
        Assert.Equal(shown, seat._subPlayer.playerChips.Text);
        Assert.Equal(chips, GS.Inst.ludoplayerInfoList.Single(i => i._id == "p1").data["chips"]!.GetValue<double>());
    }
}
