/*
 * Checks that autoplay rolls and moves for the local player after short delays, which token it
 * prefers, and that it keeps out of other players' turns. The tests set the AutoPlay flag and step
 * the clock, or ask TableAutoPlay.BestOffered directly.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Table;

namespace Vellora.Client.Tests.Table;

public class AutoPlayTests
{
    [Fact]
    public void With_autoplay_the_local_player_rolls_by_itself_and_prefers_a_capture()
    {
        using var t = TableFixture.Create();
        // Blue's 23 is Yellow's 10, an ordinary square: token 1 (on 20) captures with a 3.
        t.StartLocalTurn("[10,20,-1,-1]", yellow: "[10,-1,-1,-1]");
        t.Ui.AutoPlay = true;

        // The roll must go out between 0.2 and 0.6 seconds after the flag is set. The move
        // likewise waits after the tumble, so nothing may be sent before the next 0.6 seconds have
        // run.
        t.Step(0.2);
        Assert.DoesNotContain(t.Sent, m => m.En == "RC");
        t.Step(0.4);
        Assert.Single(t.Sent, m => m.En == "RC");

        t.Feed("RD", new JsonObject { ["dv"] = 3 });
        t.AfterTumble();
        Assert.DoesNotContain(t.Sent, m => m.En == "MUK");
        t.Step(0.6);

        var muk = Assert.Single(t.Sent, m => m.En == "MUK");
        Assert.Equal("{\"kukari\":1,\"wk\":true,\"okukari\":0,\"osi\":1}", muk.Data.ToJsonString());
    }

    /// <summary>
    /// With a 6, 50 reaches home at 56 and wins over leaving the yard. From 30 a 6 gets only to 36,
    /// so yard token 2 is picked, the lower of the two there. A 4 opens no yard, so 30 beats 20.
    /// </summary>
    [Theory]
    [InlineData("[50,20,-1,-1]", 6, 0)]
    [InlineData("[30,20,-1,-1]", 6, 2)]
    [InlineData("[30,20,-1,-1]", 4, 0)]
    public void Autoplay_takes_home_first_then_a_token_out_of_the_yard_then_the_one_furthest_along(string dvp, int value, int picked)
    {
        using var t = TableFixture.Create();
        t.StartLocalTurn(dvp);
        t.Roll(value);

        Assert.Equal(picked, TableAutoPlay.BestOffered(t.Ui, value)!._pin.pinNumber);
    }

    [Fact]
    public void Autoplay_leaves_other_players_turns_alone()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Step(0.2);
        t.Feed("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = 30 });
        t.Ui.AutoPlay = true;
        t.Step(3);

        Assert.DoesNotContain(t.Sent, m => m.En is "RC" or "MUK");
    }
}
