/*
 * Checks what the client does when a player is away or the table is gone from the server: leaving
 * by itself before the next round, dropping back to the lobby after a login or a refused rejoin,
 * and showing missed turns. Each test builds its own fixture, feeds it server events by name,
 * moves the clock on and then reads the sent messages, the alerts and the screens. The order of
 * the feeds matters, because a countdown that follows a result is treated differently from the
 * first one at a table.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Table;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Table;

/// <summary>A player who is not there after a result, and a table the server no longer has.</summary>
public class AbsenceTests
{
    /// <summary>
    /// The boot goes into the snapshot before the result is fed, because both the hint and the
    /// leaving depend on whether it is above zero. The half second gives the result screen time to
    /// come up, which the caller then reads through L_WinUI.Inst.
    /// </summary>
    private static void ShowResult(TableFixture t, double boot = 500)
    {
        var gt = TableFixture.Gt("RoundStarted", TableFixture.Player(TableFixture.Me, 0), TableFixture.Player("p1", 1));
        gt["tblBootedAmount"] = boot;
        t.Feed("GT", gt);
        t.Feed("userWinner", TableFixture.Winner("p1", "p1", TableFixture.Me));
        t.Step(0.5);
    }

    private static Vellora.Engine.Button ButtonNamed(Vellora.Engine.Node root, string name)
    {
        var buttons = new List<Vellora.Engine.Button>();
        root.GetComponentsInChildren(buttons);
        return buttons.First(b => b.Node.Name == name);
    }

    private static int Leaves(TableFixture t) => t.Sent.Count(m => m.En == EventNames.LeaveTable);

    /// <summary>
    /// The same RTS is fed twice. With a boot of 500 and no input, the first one sends one leave
    /// message and shows one alert, and the second must add no further leave message. In the other
    /// rows both counts stay at 0.
    /// </summary>
    [Theory]
    [InlineData("nothing", 500, true)]
    [InlineData("play on", 500, false)]     // the result's own button
    [InlineData("chat", 500, false)]        // any tap counts
    [InlineData("autoplay", 500, false)]    // the client plays for them
    [InlineData("nothing", 0, false)]       // nothing at stake at a practice table
    public void One_who_touched_nothing_since_the_result_leaves_when_the_countdown_starts_and_is_told_why(
        string input, double boot, bool leaves)
    {
        using var t = TableFixture.Create();
        ShowResult(t, boot);
        Assert.Equal(boot > 0 ? TablePresence.StayHint : "", L_WinUI.Inst!.stayLbl!.Text);
        switch (input)
        {
            case "play on":
                ButtonNamed(L_WinUI.Inst!.Node, "stay").Click();
                break;
            case "chat":
                ButtonNamed(t.Ui.Node, "chat").Click();
                break;
            case "autoplay":
                t.Ui.AutoPlay = true;
                break;
        }
        // A frame runs between the input and the check of the label, so that a change picked up
        // only by per-frame code, such as the autoplay flag, can clear the hint too.
        t.Frames(1);
        if (input != "nothing") Assert.Equal("", L_WinUI.Inst!.stayLbl!.Text);
        t.Feed("RTS", new JsonObject { ["Timer"] = 10 });

        Assert.Equal(leaves ? 1 : 0, Leaves(t));
        Assert.Equal(leaves ? 1 : 0, t.Alerts(TablePresence.LeftIdleMessage));
        // The next round after this one asks again only after its own result.
        t.Feed("RTS", new JsonObject { ["Timer"] = 10 });
        Assert.Equal(leaves ? 1 : 0, Leaves(t));
    }

    /// <summary>
    /// No result was shown before this RTS, so there is nothing the player could have failed to
    /// react to and no leave message may go out.
    /// </summary>
    [Fact]
    public void The_first_countdown_at_a_table_asks_nothing()
    {
        using var t = TableFixture.Create();
        t.SeatAll("Waiting");
        t.Feed("RTS", new JsonObject { ["Timer"] = 10 });
        Assert.Equal(0, Leaves(t));
    }

    /// <summary>
    /// The balance stands at 4,500 before the login. A login with 5,000 is 500 higher, so the boot
    /// came back and the round counts as cancelled. With 4,500 nothing came back, which means a
    /// played-out round if it had started, but a cancelled one if only the countdown was running.
    /// </summary>
    [Theory]
    [InlineData("RoundStarted", 5_000, LPlayUI.RoundCancelledMessage)]      // the balance is back up by the boot
    [InlineData("RoundStarted", 4_500, LPlayUI.NoLongerSeatedMessage)]      // the boot stayed gone: the round was played out
    [InlineData("RoundTimerStarted", 4_500, LPlayUI.RoundCancelledMessage)] // no boot had been taken yet
    public void A_login_that_names_no_table_takes_a_player_off_the_dead_board_at_once(string status, double chips, string told)
    {
        using var t = TableFixture.Create();
        t.SeatAll(status);
        t.Feed("UC", new JsonObject { ["chips"] = 4_500, ["bonusChips"] = 0 });
        t.Harness.Receive(EventNames.GameLogin, Harness.ClientHarness.LoginData(chips: chips));
        t.Frames(1);

        Assert.Equal(UIState.Dashboard, GS.Inst._gameState);
        Assert.Equal(1, t.Alerts(told));
        // The login already says there is no table, so the client must not ask to rejoin one.
        Assert.DoesNotContain(t.Sent, m => m.En == EventNames.RJT);
    }

    /// <summary>
    /// The refusal brings its own text, yet the alert expected is the client's round-cancelled
    /// message, the same one a login without a table gives during a countdown.
    /// </summary>
    [Fact]
    public void A_refused_rejoin_at_the_table_returns_to_the_lobby()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundTimerStarted");
        t.Harness.Receive(EventNames.RJT, new JsonObject(), "error", "This table is no longer available.");
        t.Frames(1);
        Assert.Equal(UIState.Dashboard, GS.Inst._gameState);
        Assert.Equal(1, t.Alerts(LPlayUI.RoundCancelledMessage));
    }

    /// <summary>
    /// In TUT, si is the seat and TCount its missed turns so far. For the local player a count of 1
    /// only changes the first heart and a count of 2 raises the warning once; for an opponent a
    /// count of 1 already shows the away mark.
    /// </summary>
    [Fact]
    public void Missed_turns_empty_the_hearts_warn_at_the_second_and_mark_an_away_opponent()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        var me = t.Ui.LocalSeat!;
        var other = t.Ui.SeatBySeatIndex(1)!;
        var warning = TableEvents.LastMissWarning(500);

        t.Feed("TUT", new JsonObject { ["si"] = 0, ["TCount"] = 1 });
        t.Frames(1);
        Assert.Equal(0, t.Alerts(warning));
        Assert.Same(me._subPlayer.heartSprites[1], me._subPlayer.turnIndicator[0].Sprite);
        t.Feed("TUT", new JsonObject { ["si"] = 0, ["TCount"] = 2 });
        t.Frames(1);
        Assert.Equal(1, t.Alerts(warning));
        Assert.Equal("You missed your turn twice. Miss one more and you are taken off the table, and your boot of 500 stays in the pot.", warning);
        Assert.False(me._subPlayer.awayMark!.ActiveSelf);   // the player knows they are away

        t.Feed("TUT", new JsonObject { ["si"] = 1, ["TCount"] = 1 });
        Assert.True(other._subPlayer.awayMark!.ActiveSelf);
        // Back at the board: their roll takes the mark away.
        t.Feed("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = TableFixture.TurnSeconds });
        // Longer than the one-second turn change, so the roll that follows falls in seat 1's own
        // turn.
        t.Step(1.2);
        t.Feed("RD", new JsonObject { ["dv"] = 3, ["si"] = 1 });
        Assert.False(other._subPlayer.awayMark!.ActiveSelf);
    }
}
