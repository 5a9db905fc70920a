/*
 * Checks the die from tap to result: what a tap sends, how long the die tumbles, which tokens are
 * offered or moved, and how other players' rolls are shown. A local roll goes out as RC and is
 * answered by RD, which takes effect only once the tumble has run its time; another player's roll
 * starts with AD and shows its value as soon as RD arrives. The tests drive the shared
 * DiceScript.Inst, so a turn must be opened through the fixture before the die is tapped.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Table;

namespace Vellora.Client.Tests.Table;

public class DiceTests
{
    /// <summary>
    /// In dvp, -1 is a token in the yard and 56 is home, which must be hit exactly. With a 5, 53
    /// would reach 58, so only the token on 20 can move; 54 with a 2 lands on 56 and may go. From
    /// 52 to 55 a 5 overshoots every time, 57 being the lowest. Only a 6 brings a token out of the
    /// yard. An expected move of -1 means that nothing is sent by itself, either because the player
    /// has a choice or because no token can move.
    /// </summary>
    [Theory]
    [InlineData("[10,-1,-1,-1]", 4, new int[0], 0)]
    [InlineData("[10,-1,-1,-1]", 6, new[] { 0, 1, 2, 3 }, -1)]
    [InlineData("[-1,-1,-1,-1]", 6, new[] { 0, 1, 2, 3 }, -1)]
    [InlineData("[10,56,56,56]", 6, new int[0], 0)]
    [InlineData("[-1,-1,-1,-1]", 3, new int[0], -1)]
    [InlineData("[53,20,-1,-1]", 5, new int[0], 1)]
    [InlineData("[54,-1,-1,-1]", 2, new int[0], 0)]
    [InlineData("[10,20,-1,-1]", 3, new[] { 0, 1 }, -1)]
    [InlineData("[50,52,-1,-1]", 5, new int[0], 0)]
    [InlineData("[52,53,54,55]", 5, new int[0], -1)]
    public void After_a_local_roll_the_movable_tokens_are_offered_or_the_only_one_moves(string dvp, int value, int[] offered, int moved)
    {
        using var t = TableFixture.Create();
        t.StartLocalTurn(dvp);

        DiceScript.Inst!.OnDiceClick();
        Assert.Single(t.Sent, m => m.En == "RC");
        // The roll carries nothing but the roller's fresh seed.
        Assert.Equal(["cs"], t.Sent.Single(m => m.En == "RC").Data.Select(p => p.Key));
        t.Feed("RD", new JsonObject { ["dv"] = value });
        t.AfterTumble();

        var mine = t.Ui.LocalSeat!.playerPins;
        Assert.Equal(offered, mine.Where(p => p.pinIndicatorObj.ActiveSelf).Select(p => p._pin.pinNumber));
        var moves = t.Sent.Where(m => m.En == "MUK").ToList();
        if (moved < 0)
        {
            Assert.Empty(moves);
            Assert.False(t.Ui.ispinMoving);
        }
        else
        {
            Assert.Equal(moved, Assert.Single(moves).Data["kukari"]!.GetValue<int>());
            Assert.True(t.Ui.ispinMoving);
            // The turn is closed as soon as the move is sent, while the token is still on its way,
            // so no further input counts for it.
            Assert.False(t.Ui.isMyTurn);
        }
    }

    /// <summary>
    /// The danger is a local turn that stays open into the next player's. All four local tokens are
    /// in the yard, so if the 6 rolled by seat 1 were taken for a local roll, they would be
    /// offered. The checks at the end look for just that: no move sent, no indicator lit and no
    /// token out of the yard.
    /// </summary>
    [Fact]
    public void A_local_turn_without_a_move_ends_when_the_next_turn_arrives_not_a_second_later()
    {
        using var t = TableFixture.Create();
        t.StartLocalTurn("[-1,-1,-1,-1]");
        t.Roll(3);
        Assert.True(t.Ui.isMyTurn, "nothing could move, so the turn is still open");

        // The next player rolls a six before this client's one-second turn change is due.
        t.Feed("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = 30 });
        t.Step(0.2);
        t.Feed("AD", new JsonObject());
        Assert.True(t.Ui.isdiceRotating, "the other player's roll animates");
        t.Feed("RD", new JsonObject { ["dv"] = 6 });
        t.Step(1.5);

        Assert.DoesNotContain(t.Sent, m => m.En == "MUK");
        Assert.All(t.Ui.LocalSeat!.playerPins, p => Assert.False(p.pinIndicatorObj.ActiveSelf));
        Assert.All(t.Ui.LocalSeat!.playerPins, p => Assert.Equal(-1, p._pin.pinIndex));
    }

    /// <summary>
    /// Taps are tried both while the die tumbles and after the value has come. The 6 leaves all
    /// four tokens to choose from, so the turn is still waiting for a move at the last tap, and
    /// even then no second RC may go out.
    /// </summary>
    [Fact]
    public void A_second_tap_in_the_same_turn_sends_nothing()
    {
        using var t = TableFixture.Create();
        t.StartLocalTurn("[10,-1,-1,-1]");
        DiceScript.Inst!.OnDiceClick();
        DiceScript.Inst.OnDiceClick();
        t.Feed("RD", new JsonObject { ["dv"] = 6 });
        DiceScript.Inst.OnDiceClick();

        Assert.Single(t.Sent, m => m.En == "RC");
    }

    /// <summary>
    /// A value that cannot be a face leaves the roll waiting: steps keeps its -1, the die goes on
    /// rotating and the only trace is a log line.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-3)]
    public void A_value_outside_one_to_six_is_ignored_and_the_dice_stays(int value)
    {
        using var t = TableFixture.Create();
        t.StartLocalTurn("[10,-1,-1,-1]");
        DiceScript.Inst!.OnDiceClick();
        t.Feed("RD", new JsonObject { ["dv"] = value });

        Assert.Equal(-1, DiceScript.Inst.steps);
        Assert.True(t.Ui.isdiceRotating);
        Assert.DoesNotContain(t.Sent, m => m.En == "MUK");
        Assert.Contains(t.Logs, l => l.Contains("dice value out of range"));
    }

    [Fact]
    public void Another_players_roll_animates_until_the_value_and_the_face_survives_the_next_reset()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Feed("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = 30 });
        t.Step(1.1);

        t.Feed("AD", new JsonObject());
        Assert.True(t.Ui.isdiceRotating);
        t.Step(0.3);
        Assert.StartsWith("dice/roll", DiceScript.Inst!.diceImg.Sprite!.Name);
        t.Feed("RD", new JsonObject { ["dv"] = 5 });
        Assert.Equal("dice/5", DiceScript.Inst.diceImg.Sprite!.Name);
        Assert.False(t.Ui.isdiceRotating);
        // The tumble must have stopped for good; an animation still running would have put a
        // rolling face back within this time.
        t.Step(0.3);
        Assert.Equal("dice/5", DiceScript.Inst.diceImg.Sprite!.Name);

        // The turn change resets the die for the next player but must leave the last face on show,
        // so it is checked once the second has passed.
        t.Feed("UTS", new JsonObject { ["nt"] = 2, ["turnTime"] = 30 });
        t.Step(1.1);
        Assert.Equal("dice/5", DiceScript.Inst.diceImg.Sprite!.Name);
        Assert.DoesNotContain(t.Sent, m => m.En is "RC" or "MUK");
    }

    [Theory]
    [InlineData(0.0)]     // the server answers within the same frame
    [InlineData(0.3)]
    [InlineData(1.0)]     // a slow answer shows at once: the tumble has run its time
    public void The_local_die_tumbles_its_full_time_however_fast_the_server_answers(double answerAfter)
    {
        using var t = TableFixture.Create();
        t.StartLocalTurn("[10,20,-1,-1]");
        var dice = DiceScript.Inst!;
        dice.OnDiceClick();
        t.Step(answerAfter);
        t.Feed("RD", new JsonObject { ["dv"] = 3 });
        // What is left of the tumble when the answer comes. The clock first stops two frames
        // short, where neither the value nor an indicator may show, and then runs three frames,
        // which ends one frame past the limit. With nothing left, the value must already be there
        // without another step.
        var tumbleLeft = DiceScript.MinTumbleSeconds - answerAfter;
        if (tumbleLeft > 0)
        {
            t.Step(tumbleLeft - 2 * TableFixture.Frame);
            Assert.Equal(-1, dice.steps);
            Assert.DoesNotContain(t.Ui.LocalSeat!.playerPins, p => p.pinIndicatorObj.ActiveSelf);
            t.Step(3 * TableFixture.Frame);
        }
        Assert.Equal(3, dice.steps);
        // The sprites are indexed from 0, so face 3 is at index 2.
        Assert.Same(dice.diceSprites[2], dice.diceImg.Sprite);
        Assert.Equal(2, t.Ui.LocalSeat!.playerPins.Count(p => p.pinIndicatorObj.ActiveSelf));
    }

    [Fact]
    public void The_rolling_player_ignores_the_echo_of_its_own_roll()
    {
        using var t = TableFixture.Create();
        t.StartLocalTurn("[10,-1,-1,-1]");
        DiceScript.Inst!.OnDiceClick();
        t.Step(0.2);
        var face = DiceScript.Inst.diceImg.Sprite;
        t.Feed("AD", new JsonObject());
        Assert.Same(face, DiceScript.Inst.diceImg.Sprite);
        // One running sequence means that the AD did not start a second animation on top of the
        // one the tap began.
        Assert.Equal(1, DiceScript.Inst.RunningSequenceCount);
        t.Feed("RD", new JsonObject { ["dv"] = 3 });
        t.AfterTumble();

        Assert.Equal(3, DiceScript.Inst.steps);
    }

    /// <summary>
    /// The die is hidden by scaling its node to zero, not by deactivating it, so its visibility is
    /// read from LocalScale.
    /// </summary>
    [Fact]
    public void The_dice_is_hidden_until_the_first_turn_and_shows_the_idle_face()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundTimerStarted");
        Assert.Equal(System.Numerics.Vector3.Zero, DiceScript.Inst!.Node.LocalScale);
        t.Feed("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = 30 });
        Assert.Equal(System.Numerics.Vector3.One, DiceScript.Inst.Node.LocalScale);
        Assert.Equal("dice/idle", DiceScript.Inst.diceImg.Sprite!.Name);
    }
}
