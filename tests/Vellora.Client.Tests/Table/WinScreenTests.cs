/*
 * Covers the result screen that opens on a userWinner message: its title, sound and player cells,
 * its countdown, and what happens to the board behind it. Each test seats players, and most then
 * feed a message built by TableFixture.Winner, sometimes changing it first to leave out or
 * override a field. The screen is read through L_WinUI.Inst, which becomes null once the countdown
 * has closed it. Two clocks run from the message: the board is reset after one second, while the
 * screen stays until its own count ends.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Table;

namespace Vellora.Client.Tests.Table;

public class WinScreenTests
{
    [Theory]
    [InlineData(true, "Congratulations", "sfx/win")]
    [InlineData(false, "Result", "sfx/lose")]
    public void The_result_lists_the_winner_first_and_every_player_with_their_net_change(bool localWins, string title, string sound)
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        var winner = localWins ? TableFixture.Me : "p2";
        // The winner's id is passed more than once, and four cells are still expected, one for
        // each player.
        t.Feed("userWinner", TableFixture.Winner(winner, "p3", winner, TableFixture.Me, "p1", "p2"));

        var win = L_WinUI.Inst!;
        Assert.Equal("winnerDeclare", GS.Inst.tableStatus);
        Assert.Equal(title, win.titleTxt.Text);
        Assert.Contains(sound, t.Sounds);
        Assert.Equal(localWins, win._winParticles.All(p => p.ParticleCount > 0));
        var cells = t.Cells();
        Assert.Equal(4, cells.Count);
        Assert.True(cells[0].crownObj.ActiveSelf && cells[0].winObj.ActiveSelf && !cells[0].lossObj.ActiveSelf);
        Assert.Equal("+ 1,500", cells[0].winAmountTxt.Text); // the pot of 2,000 less the winner's own boot
        Assert.All(cells.Skip(1), c => Assert.True(!c.crownObj.ActiveSelf && !c.winObj.ActiveSelf && c.lossObj.ActiveSelf));
        // Losers lost the boot; only the winner gained.
        Assert.All(cells.Skip(1), c => Assert.Equal("\u2212 500", c.winAmountTxt.Text));
        // The winner moves to the top and the others keep the order in which the message was
        // built, not their seat order.
        var others = new[] { "p3", TableFixture.Me, "p1", "p2" }.Where(id => id != winner).Select(TableFixture.NameOf);
        Assert.Equal(new[] { TableFixture.NameOf(winner) }.Concat(others), cells.Select(c => c.usernameTxt.Text));
        Assert.Equal("New round start shortly.", t.Ui.waitingLbl.Text);
        Assert.True(t.WaitingShown);
    }

    [Fact]
    public void At_a_practice_table_the_result_shows_places_by_how_far_each_got_and_no_chips()
    {
        using var t = TableFixture.Create();
        var gt = TableFixture.Gt("RoundStarted",
            TableFixture.Player(TableFixture.Me, 0, dvp: JsonNode.Parse("[3,-1,-1,-1]")),
            TableFixture.Player("p1", 1, dvp: JsonNode.Parse("[20,30,-1,-1]")),
            TableFixture.Player("p2", 2),
            TableFixture.Player("p3", 3, dvp: JsonNode.Parse("[10,-1,-1,-1]")));
        gt["tblBootedAmount"] = 0;
        gt["name"] = "Practice";
        t.Feed("GT", gt);
        Assert.Equal(TableStakes.PracticeLabel, t.Ui.stakeTxt!.Text);
        var result = TableFixture.Winner("p2", TableFixture.Me, "p1", "p2", "p3");
        // Together with the boot of 0 set above, this leaves no chips to show, so the amount
        // column carries places.
        result["pv"] = 0;
        t.Feed("userWinner", result);

        // p2 comes first as the declared winner, although no token positions were given for that
        // seat. The rest follow by progress: p1 with 20 and 30, p3 with 10, the local player with
        // 3.
        Assert.Equal(
            [(TableFixture.NameOf("p2"), "1st"), (TableFixture.NameOf("p1"), "2nd"), (TableFixture.NameOf("p3"), "3rd"), (TableFixture.NameOf(TableFixture.Me), "4th")],
            t.Cells().Select(c => (c.usernameTxt.Text, c.winAmountTxt.Text)));
    }

    [Fact]
    public void The_table_shows_its_stake()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        Assert.Equal("STAKE 500", t.Ui.stakeTxt!.Text);
    }

    [Fact]
    public void Without_a_winner_record_the_list_has_no_winner_cell()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        var message = TableFixture.Winner("p1", "p1", "p2");
        // Without this record nobody can be crowned, yet both players must still be listed, so the
        // cells do not depend on it.
        message.Remove("user");
        t.Feed("userWinner", message);

        Assert.Equal("Result", L_WinUI.Inst!.titleTxt.Text);
        Assert.All(t.Cells(), c => Assert.False(c.crownObj.ActiveSelf));
        Assert.Equal(2, t.Cells().Count);
    }

    /// <summary>
    /// A message without a time counts from 6, while a time of 0 closes the screen without showing
    /// a number.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "6", "5", "4", "3", "2", "1" })]
    [InlineData(3.0, new[] { "3", "2", "1" })]
    [InlineData(0.0, new string[0])]
    public void The_countdown_counts_down_in_real_seconds_and_closes_the_screen(double? time, string[] shown)
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        var message = TableFixture.Winner("p1", "p1", TableFixture.Me);
        if (time != null)
        {
            message["time"] = time;
        }
        // At half speed a countdown tied to game time would need two seconds for each number, and
        // the readings below would fall behind.
        t.World.Clock.TimeScale = 0.5f;
        t.Feed("userWinner", message);
        t.Step(0.5);

        var seen = new List<string>();
        for (var i = 0; i < shown.Length; i++)
        {
            Assert.NotNull(L_WinUI.Inst);
            seen.Add(L_WinUI.Inst!.newRoundLbl.Text);
            t.Step(1.0);
        }
        // The last number takes the singular "second", so the text depends on the count.
        Assert.Equal(shown.Select(n => "New round starting in " + n + (n == "1" ? " second .." : " seconds ..")), seen);
        t.Frames(1);
        Assert.Null(L_WinUI.Inst);
    }

    [Fact]
    public void The_board_is_cleared_and_reseated_a_second_after_the_result_opens()
    {
        using var t = TableFixture.Create();
        t.Feed("GT", TableFixture.Gt("RoundStarted", TableFixture.Player(TableFixture.Me, 0, dvp: JsonNode.Parse("[5,6,7,8]")), TableFixture.Player("p1", 1)));
        t.Feed("userWinner", TableFixture.Winner(TableFixture.Me, TableFixture.Me, "p1"));
        t.Step(0.9);
        // At 0.9 s the old position must still be visible behind the result; at 1.1 s the tokens
        // are back at -1.
        Assert.Equal(5, t.Mine(0)._pin.pinIndex);
        t.Step(0.2);

        Assert.NotNull(L_WinUI.Inst);
        Assert.All(t.Ui.allPin, p => Assert.Equal(-1, p._pin.pinIndex));
        Assert.Equal(8, t.Ui.allPin.Count);
        Assert.Equal("3,000", t.Ui.LocalSeat!._subPlayer.playerChips.Text);
    }

    [Fact]
    public void Each_press_of_menu_asks_to_leave_and_other_buttons_only_click()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Feed("userWinner", TableFixture.Winner("p1", "p1", TableFixture.Me));
        var win = L_WinUI.Inst!;
        t.Sounds.Clear();
        win.OnChooseBtnClick("menu");
        win.OnChooseBtnClick("menu");
        win.OnChooseBtnClick("share");

        // Unlike the table's back button, "menu" here sends leaveTable straight away, with no
        // question and no guard against a second press. "share" adds only the third click, and the
        // screen stays open throughout.
        Assert.Equal(2, t.Sent.Count(m => m.En == "leaveTable" && m.Data.ToJsonString() == "{}"));
        Assert.Equal(3, t.Sounds.Count(s => s == GS.Inst._Clips[0]));
        Assert.NotNull(L_WinUI.Inst);
    }
}
