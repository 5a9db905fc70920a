/*
 * Checks how a turn runs at the table: the board comparison when UTS arrives, the dice, the timer
 * ring, the countdown between rounds and the missed-turn hearts. Tests feed server messages into a
 * TableFixture and step its time, since a turn takes effect about a second after its message;
 * steps of 1.0 to 1.2 s wait that out. In UTS, nt is the seat whose turn it is, turnTime the
 * seconds left and dvp the token positions the server reports for that seat. Many assertions sit
 * just before and just after a time limit, so changing a delay in the table code means
 * recalculating the steps here.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Table;
using Vellora.Engine;

namespace Vellora.Client.Tests.Table;

public class TurnFlowTests
{
    /// <summary>
    /// Seat 1 holds [-1,12,-1,0]. Order does not count, so [0,-1,-1,12] passes, and a fifth value
    /// is ignored, so the row ending in 33 passes too. One differing value, fewer than four values
    /// or something that is not an array counts as a different board.
    /// </summary>
    [Theory]
    [InlineData("[0,-1,-1,12]", true)]
    [InlineData("[12,0,-1,-1,33]", true)]
    [InlineData("[0,-1,-1,13]", false)]
    [InlineData("[0,-1,12]", false)]
    [InlineData("[]", false)]
    [InlineData("\"junk\"", false)]
    public void Turn_start_checks_the_board_and_reconnects_when_it_differs(string dvp, bool passes)
    {
        using var t = TableFixture.Create();
        t.Feed("GT", TableFixture.Gt("RoundStarted", TableFixture.Player(TableFixture.Me, 0),
            TableFixture.Player("p1", 1, dvp: JsonNode.Parse("[-1,12,-1,0]"))));
        t.Step(0.1);
        // Remembered so that only closes caused by the turn message are counted.
        var closes = t.Socket.CloseCalls;

        t.Feed("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = 30, ["dvp"] = JsonNode.Parse(dvp) });
        t.Step(1.2);

        // A mismatch closes the socket once, raises one alert and withholds the turn from seat 1,
        // whose colour is Yellow.
        Assert.Equal(passes ? 0 : 1, t.Socket.CloseCalls - closes);
        Assert.Equal(passes, t.Ui.currentTurnType == UserType.Yellow);
        Assert.Equal(passes ? 0 : 1, t.Alerts("Seems like your internet conneciton slow OR server report exception re-connecting."));
    }

    [Fact]
    public void A_token_at_home_matches_a_reported_value_above_56()
    {
        using var t = TableFixture.Create();
        t.Feed("GT", TableFixture.Gt("RoundStarted", TableFixture.Player(TableFixture.Me, 0), TableFixture.Player("p1", 1, dvp: JsonNode.Parse("[56,-1,-1,-1]"))));
        // The token stands on 56 and the server reports 60: values above 56 are treated as 56.
        Assert.True(t.Ui.BoardMatches(1, [60, -1, -1, -1]));
        // Nobody sits in seat 3, so there is nothing to compare and whatever is reported matches.
        Assert.True(t.Ui.BoardMatches(3, [1, 2, 3, 4]));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_local_turn_enables_the_dice_after_a_second_and_calls_the_player(bool local, bool sound, bool expectCall)
    {
        using var t = TableFixture.Create(sound: sound);
        t.SeatAll("RoundStarted");
        t.Step(1.2);
        // Drops the sounds of the round's start, so that the clip looked for below can only come
        // from this turn.
        t.Sounds.Clear();

        t.Feed("UTS", new JsonObject { ["nt"] = local ? 0 : 1, ["turnTime"] = 30 });
        // Brackets the one-second delay: at 0.5 s the dice must still be off, at 1.1 s on if the
        // turn is local.
        t.Step(0.5);
        Assert.False(t.Ui.diceObjBtn.Enabled);
        t.Step(0.6);

        Assert.Equal(local, t.Ui.diceObjBtn.Enabled);
        Assert.Equal(local, t.Ui.isDiceEnable);
        Assert.Equal(local, t.Ui.diceIndicatorObj.ActiveSelf);
        Assert.Equal(expectCall, t.Sounds.Contains(Vellora.Client.Session.GS.Inst._Clips[2]));
        // The dice moves to the seat whose turn it is, even when the local player cannot roll it.
        TableAssert.Near(t.Ui.SeatBySeatIndex(local ? 0 : 1)!._subPlayer.getDicePosition, DiceScript.Inst!.Node.Position);
    }

    [Fact]
    public void A_turn_for_an_empty_seat_says_no_user_found()
    {
        using var t = TableFixture.Create();
        t.Feed("GT", TableFixture.Gt("RoundStarted", TableFixture.Player(TableFixture.Me, 0)));
        t.Step(0.1);
        // The reported board could not match an empty seat, yet the outcome is a toast and not a
        // reconnect.
        t.Feed("UTS", new JsonObject { ["nt"] = 3, ["turnTime"] = 30, ["dvp"] = JsonNode.Parse("[1,2,3,4]") });
        t.Step(1.2);

        Assert.Contains("No user found!", t.Toasts);
        Assert.Equal(0, t.Socket.CloseCalls);
    }

    /// <summary>
    /// Fractions are cut off, so 5.9 starts at 5, and 0 shows no number at all.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { 10, 9, 8, 7, 6, 5, 4, 3, 2, 1 })]
    [InlineData(5.9, new[] { 5, 4, 3, 2, 1 })]
    [InlineData(0, new int[0])]
    public void Round_countdown_counts_whole_seconds_then_returns_the_back_button_four_seconds_later(double rts, int[] shown)
    {
        using var t = TableFixture.Create();
        t.SeatAll("winnerDeclare");
        t.Feed("RTS", new JsonObject { ["rts"] = rts });
        // Shifts the readings to the middle of each second, away from the moment when the label
        // changes.
        t.Step(0.5);

        var seen = new List<string>();
        for (var i = 0; i < shown.Length; i++)
        {
            seen.Add(t.Ui.waitingLbl.Text);
            Assert.False(t.Ui.ludoBackBtn.Interactable);
            t.Step(1.0);
        }
        Assert.Equal(shown.Select(n => "Game Starting in " + n), seen);
        Assert.False(t.WaitingShown);
        Assert.Equal("", t.Ui.waitingLbl.Text);
        // With 10 shown numbers the loop ends at 10.5 s, so these steps land on 13.9 s and 14.1 s,
        // either side of four seconds after the count ends.
        t.Step(3.4);
        Assert.False(t.Ui.ludoBackBtn.Interactable);
        t.Step(0.2);
        Assert.True(t.Ui.ludoBackBtn.Interactable);
    }

    [Fact]
    public void Round_countdown_sends_every_token_home_and_empties_the_pot()
    {
        using var t = TableFixture.Create();
        t.Feed("GT", TableFixture.Gt("RoundStarted", 1000, TableFixture.Player(TableFixture.Me, 0, dvp: JsonNode.Parse("[3,-1,-1,-1]")),
            TableFixture.Player("p1", 1, dvp: JsonNode.Parse("[20,30,-1,56]"))));
        Assert.Equal("1,000", t.Ui.ludoTablePotTxt.Text);

        t.Feed("RTS", new JsonObject { ["rts"] = 10 });

        Assert.Equal("RoundTimerStarted", Vellora.Client.Session.GS.Inst.tableStatus);
        // Tokens at 3, 20, 30 and even 56 all go back to -1; the count of eight is four for each
        // of the two players.
        Assert.All(t.Ui.allPin, p => Assert.Equal(-1, p._pin.pinIndex));
        Assert.Equal(8, t.Ui.allPin.Count);
        Assert.Equal("0", t.Ui.ludoTablePotTxt.Text);
    }

    /// <summary>
    /// The starting fill is 1 - turnTime / 30: 15 s left gives 0.5 and 6 s left gives 0.8.
    /// </summary>
    [Theory]
    [InlineData(30, 0.0)]
    [InlineData(15, 0.5)]
    [InlineData(6, 0.8)]
    public void The_turn_ring_starts_part_way_for_a_turn_joined_late(double turnTime, double start)
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Step(1.2);
        t.Feed("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = turnTime });
        t.Step(1.0);
        t.Frames(1);

        var ring = t.Ui.SeatBySeatIndex(1)!._subPlayer.timerImg;
        Assert.InRange(ring.FillAmount, start, start + 0.05);
        Assert.True(t.Ui.SeatBySeatIndex(1)!.isProgress);
        Assert.False(t.Ui.SeatBySeatIndex(0)!.isProgress);
        Assert.Equal(0f, t.Ui.SeatBySeatIndex(0)!._subPlayer.timerImg.FillAmount);
    }

    [Fact]
    public void Time_spent_in_the_background_is_caught_up_by_the_ring()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Feed("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = 30 });
        t.Step(1.1);
        t.Frames(1);
        var ring = t.Ui.SeatBySeatIndex(1)!._subPlayer.timerImg;
        var before = ring.FillAmount;

        t.World.ApplicationPaused(true);
        t.Time.Advance(TimeSpan.FromSeconds(5));
        t.World.ApplicationPaused(false);
        t.Frames(1);

        // Five seconds away out of a 30 s turn is 1/6 of the ring. The extra 0.01 allows 0.3 s for
        // the frame that follows.
        Assert.InRange(ring.FillAmount - before, 1.0 / 6, 1.0 / 6 + 0.01);
    }

    [Fact]
    public void In_the_last_tenth_of_the_local_turn_neither_dice_nor_token_takes_a_tap()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted", myDvp: "[10,-1,-1,-1]");
        t.Feed("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = 30 });
        t.Step(1.1);
        Assert.True(t.Ui.isDiceEnable);

        // The ring starts about 1 s after the message, so this reaches roughly 26.6 s of 30, under
        // nine tenths. The next 0.6 s passes 27 s, and the dice locks.
        t.Step(26.5);
        Assert.True(t.Ui.isDiceEnable);
        t.Step(0.6);
        Assert.False(t.Ui.isDiceEnable);
        Assert.False(t.Ui.diceIndicatorObj.ActiveSelf);
        DiceScript.Inst!.OnDiceClick();
        Assert.DoesNotContain(t.Sent, m => m.En == "RC");
    }

    [Fact]
    public void Ring_colour_swings_only_above_seven_tenths_and_only_the_local_tick_rises()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Feed("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = 30 });
        t.Step(1.1);
        var ring = t.Ui.SeatBySeatIndex(1)!._subPlayer.timerImg;
        // About 19.1 s of 30 is 0.64, still pure green; three seconds more gives 0.74, past the
        // 0.7 limit.
        t.Step(19.0);
        Assert.Equal(new Color(0, 1, 0, 1), ring.Color);
        t.Step(3.0);
        Assert.NotEqual(new Color(0, 1, 0, 1), ring.Color);
        // Red and green always add up to one here, so the colour is a blend between the two and
        // not a fade.
        Assert.Equal(1f, ring.Color.R + ring.Color.G, 3);
        Assert.Equal(0.3f, t.Ui.localTimerPitch);
        Assert.True(t.Ui.localTimerSFX.Mute);

        // With 2 s left the ring starts at about 0.93, so the raised pitch can be checked without
        // waiting through a whole turn.
        t.Feed("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = 2 });
        t.Step(1.1);
        Assert.False(t.Ui.localTimerSFX.Mute);
        Assert.Equal(0.6f, t.Ui.localTimerPitch);
    }

    [Fact]
    public void Missed_turns_show_as_empty_hearts_and_reset_the_dice()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Feed("TUT", new JsonObject { ["si"] = 2, ["TCount"] = 2 });
        t.Feed("TUT", new JsonObject { ["si"] = 3, ["TCount"] = 3 });
        t.Frames(1);

        // TCount is the number of hearts emptied, starting from the first; seat 1 had no message
        // and keeps all three.
        Assert.Equal(new[] { "icon/heart_empty", "icon/heart_empty", "icon/heart" },
            t.Ui.SeatBySeatIndex(2)!._subPlayer.turnIndicator.Select(i => i.Sprite!.Name));
        Assert.Equal(Enumerable.Repeat("icon/heart", 3), t.Ui.SeatBySeatIndex(1)!._subPlayer.turnIndicator.Select(i => i.Sprite!.Name));
        Assert.Equal(System.Numerics.Vector3.One, DiceScript.Inst!.Node.LocalScale);
    }

    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(0.15, 0.15f)]
    [InlineData(0.3, 0.3f)]
    [InlineData(0.45, 0.15f)]
    [InlineData(0.6, 0f)]
    public void The_pulse_moves_thirty_percent_towards_the_second_colour(double time, float p)
    {
        // Black to white makes the red channel equal to the blend. It climbs to 0.3 at 0.3 s and
        // is back to 0 at 0.6 s, so 0.45 s gives 0.15.
        var pulse = new LudoTurnIndicator { clrIndicators = new[] { new Color(0, 0, 0, 1), new Color(1, 1, 1, 1) } };
        var c = pulse.ColourAt(time);
        Assert.Equal(p, c.R, 3);
        Assert.Equal(1f, c.A, 3);
    }
}
