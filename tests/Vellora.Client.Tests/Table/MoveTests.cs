/*
 * Plays token moves on a headless table and checks timing, position, sound, capture and the MUK
 * message that reports a move. A local move runs from StartLocalTurn through Roll to the hops;
 * when just one token can move the roll itself starts it, otherwise the test releases the pointer
 * on a token. Moves of other seats arrive as fed MUK events instead. Throughout, pinIndex -1 is
 * the yard and 56 is home, and movePath is shifted by one, so a token at index n stands on
 * movePath[n + 1].
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Table;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Table;

/// <summary>The local player is Blue on seat 0; Yellow (seat 1) starts 13 squares further on,
/// Red (seat 2) 26, so Blue's track index b is Yellow's b − 13 and Red's b − 26 on the ring.</summary>
public class MoveTests
{
    private const float BoardGeometryCell = BoardGeometry.Cell;

    [Fact]
    public void A_six_takes_a_yard_token_to_the_start_square_in_one_hop_without_glow()
    {
        using var t = TableFixture.Create();
        // With all four tokens in the yard a six can bring out any of them, so nothing moves until
        // one is tapped.
        t.StartLocalTurn("[-1,-1,-1,-1]");
        t.Roll(6);
        var pin = t.Mine(2);
        // Pressing alone must send nothing; the move is made on release.
        pin.OnPointerDown();
        Assert.DoesNotContain(t.Sent, m => m.En == "MUK");
        pin.OnPointerUp();

        var muk = Assert.Single(t.Sent, m => m.En == "MUK");
        Assert.Equal("{\"kukari\":2,\"wk\":false}", muk.Data.ToJsonString());
        Assert.Equal(0, pin._pin.pinIndex);
        Assert.True(t.Ui.ispinMoving);
        // One hop takes 0.12 s, so 0.2 s (13 frames) covers the whole move from movePath[0] to
        // movePath[1].
        t.Step(0.2);
        Assert.False(t.Ui.ispinMoving);
        Assert.Same(pin._pin.movePath[1], pin.sourceRect);
        TableAssert.Near(pin._pin.movePath[1].Position, pin.Node.Position);
        Assert.Empty(t.ActiveGlows);
        Assert.DoesNotContain("sfx/step", t.Sounds);
    }

    /// <summary>
    /// In every case only token 0 can use the roll, since the others are home or in the yard
    /// without a six, so it walks with no tap. The first case ends exactly on home: 50 + 6 = 56.
    /// </summary>
    [Theory]
    [InlineData(50, "56,56,56", 6, 56, true)]
    [InlineData(50, "-1,-1,-1", 5, 55, false)]
    [InlineData(20, "-1,56,-1", 5, 25, false)]
    public void A_token_walks_square_by_square_with_a_glow_and_a_step_sound_each(int from, string others, int value, int to, bool home)
    {
        using var t = TableFixture.Create();
        t.StartLocalTurn($"[{from},{others}]");
        t.Roll(value);
        var pin = t.Mine(0);

        for (var hop = 1; hop <= value; hop++)
        {
            var glows = t.ActiveGlows;
            Assert.Contains(glows, g => Vector3.Distance(g.Node.Position, pin._pin.movePath[from + 1 + hop].Position) < 1f);
            Assert.All(glows, g => Assert.Equal(t.Ui.LocalSeat!.userPinColor, g.glow.Color));
            // 0.12 s rounds to 8 frames, or 0.125 s, so each pass of the loop covers one hop. The
            // half-cell tolerance allows for the token having begun its next hop.
            t.Step(0.12);
            TableAssert.Near(pin._pin.movePath[from + 1 + hop].Position, pin.Node.Position, 0.5f * BoardGeometryCell);
        }
        t.Frames(2);
        Assert.False(t.Ui.ispinMoving);
        Assert.Equal(to, pin._pin.pinIndex);
        Assert.Same(pin._pin.movePath[to + 1], pin.sourceRect);
        Assert.Equal(value, t.Sounds.Count(s => s == "sfx/step"));
        Assert.Equal(home, t.Sounds.Contains("sfx/home"));
        // Turns the particle count into 0 or 1, because only the presence of the home explosion
        // matters, not its size.
        Assert.Equal(home ? 1 : 0, pin._homeExplosionSystem!.ParticleCount > 0 ? 1 : 0);
        t.Step(0.5);
        Assert.Empty(t.ActiveGlows);
    }

    /// <summary>
    /// Frame by frame: each hop lasts 0.12 s (8 frames of 1/64 s) on an ease-out curve and lands
    /// exactly on its square; the picture pulses to 1.2 in 0.1 s on every square and back to 1 after
    /// the last; a walk begun between frames first moves in the next frame, and one begun inside a
    /// frame (an event from the inbox) also first moves in the frame after.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_walk_keeps_its_hop_and_pulse_timings_and_lands_on_each_square(bool insideAFrame)
    {
        using var t = TableFixture.Create();
        // Tokens at 20 and 8 can both use a four, so the walk waits for the tap and the test
        // decides exactly when it begins.
        t.StartLocalTurn("[20,8,-1,-1]");
        t.Roll(4);
        t.Frames(90);
        var pin = t.Mine(1);
        var from = pin.Node.Position;
        var picture = pin._rect;
        const int hopFrames = 8;
        if (insideAFrame)
        {
            // Posting to the inbox makes the release run inside the next frame; that frame must
            // leave the token where it was, so both variants enter the loop with no hop time
            // elapsed.
            t.World.Inbox.Post(pin.OnPointerUp);
            t.Frames(1);
            TableAssert.Near(from, pin.Node.Position, 0.001f);
        }
        else
        {
            pin.OnPointerUp();
        }
        Assert.True(t.Ui.ispinMoving);

        for (var hop = 1; hop <= 4; hop++)
        {
            // The token starts at index 8, which is movePath[9], so hop 1 ends on movePath[10] and
            // hop 4 on movePath[13].
            var square = pin._pin.movePath[9 + hop].Position;
            for (var f = 1; f <= hopFrames; f++)
            {
                t.Frames(1);
                // Frame 7 is at 0.109 s of 0.12, about 91% of the hop's time; frame 8 is at 0.125
                // s, which Math.Min clamps to 1, so the hop ends exactly on the square.
                var eased = Vellora.Engine.Easing.Evaluate(Vellora.Engine.Ease.OutExpo, Math.Min(1f, f * (float)TableFixture.Frame / 0.12f));
                TableAssert.Near(Vector3.Lerp(from, square, eased), pin.Node.Position, 0.01f);
                // The 0.1 s pulse needs 6.4 frames, so frame 7 is the first to show the full 1.2.
                if (f == 7)
                {
                    Assert.Equal(1.2f, picture.LocalScale.X, 1e-4f);
                }
                // The moving flag drops only in frame 8 of hop 4, the same frame the token lands
                // for good.
                Assert.Equal(hop < 4 || f < hopFrames, t.Ui.ispinMoving);
            }
            Assert.Equal(square, pin.Node.Position);
            // After hops 1 to 3 the picture is back at 1, ready for the next pulse. After the last
            // hop it is already one frame into shrinking from 1.2 to 1, hence the eased value at
            // 0.0156 s of 0.1 s.
            Assert.Equal(hop < 4 ? 1f : 1.2f + (1f - 1.2f) * Vellora.Engine.Easing.Evaluate(Vellora.Engine.Ease.OutExpo, (float)TableFixture.Frame / 0.1f),
                picture.LocalScale.X, 1e-4f);
            from = square;
        }
        // The loop's last frame was the first of the shrink, so five more make six (0.094 s), just
        // short of 0.1 s; the seventh completes it.
        t.Frames(5);
        Assert.True(picture.LocalScale.X > 1f);
        t.Frames(1);
        Assert.Equal(Vector3.One, picture.LocalScale);
        Assert.Same(pin._pin.movePath[13], pin.sourceRect);
    }

    [Fact]
    public void A_captured_token_sets_off_home_in_the_frame_the_mover_lands_on_it()
    {
        using var t = TableFixture.Create();
        // Yellow's 20 is Blue's 33, the square that 30 + 3 reaches; its place on the mover's path
        // is movePath[34].
        t.StartLocalTurn("[30,-1,-1,-1]", yellow: "[-1,20,-1,-1]");
        t.Roll(3);
        var mover = t.Mine(0);
        var victim = t.Token(UserType.Yellow, 1);
        var square = victim.Node.Position;
        var landing = mover._pin.movePath[34].Position;
        // The victim must stand still in every frame before the landing. The limit of 300 frames
        // makes a mover that never lands fail the next assertion rather than loop forever.
        for (var frame = 0; frame < 300 && mover.Node.Position != landing; frame++)
        {
            Assert.Equal(square, victim.Node.Position);
            t.Frames(1);
        }
        Assert.Equal(landing, mover.Node.Position);
        Assert.NotEqual(square, victim.Node.Position);
        Assert.True(Vector3.Distance(square, victim.Node.Position) < BoardGeometryCell, "one frame of the run back");
    }

    /// <summary>The server opens the next turn once the time it leaves for a move is up; by then
    /// the move, a captured token's way home included, is over here, and not long before.</summary>
    [Theory]
    [InlineData("[-1,-1,-1,-1]", null, 6, -1, 0, null)]
    [InlineData("[20,-1,-1,-1]", null, 5, 20, 25, null)]
    [InlineData("[30,-1,-1,-1]", "[-1,20,-1,-1]", 3, 30, 33, 20)]
    public void A_move_is_over_when_the_pause_the_server_leaves_for_it_ends(
        string mine, string? yellow, int value, int from, int to, int? capturedFrom)
    {
        using var t = TableFixture.Create();
        t.StartLocalTurn(mine, yellow: yellow);
        t.Roll(value);
        var pin = t.Mine(0);
        // With a single movable token the roll has already started the move; only the first case,
        // a six with four tokens in the yard, still needs the tap.
        if (!t.Ui.ispinMoving)
        {
            pin.OnPointerUp();
        }
        var pause = MotionTimings.MoveSeconds(MoveRules.Hops(from, to), capturedFrom);

        // The two steps together make up the pause. The first stops three frames before the slack
        // begins, where the move must still be running; the second uses up the slack, after which
        // it must be over.
        t.Step(pause - MotionTimings.MoveSlackSeconds - 3 * TableFixture.Frame);
        Assert.True(t.Ui.ispinMoving);
        t.Step(MotionTimings.MoveSlackSeconds + 3 * TableFixture.Frame);
        Assert.False(t.Ui.ispinMoving);
        Assert.Same(pin._pin.movePath[to + 1], pin.sourceRect);
    }

    [Fact]
    public void A_move_past_home_is_refused_without_a_message()
    {
        using var t = TableFixture.Create();
        // 52 + 5 = 57 is one past home at 56. The move is called directly because the refusal
        // itself is under test.
        t.StartLocalTurn("[52,-1,-1,-1]");
        t.Roll(5);
        var pin = t.Mine(0);
        pin.MoveKukri(true);

        Assert.Equal(52, pin._pin.pinIndex);
        Assert.DoesNotContain(t.Sent, m => m.En == "MUK");
        Assert.False(t.Ui.ispinMoving);
    }

    [Fact]
    public void A_lone_opponent_on_an_ordinary_square_is_captured_and_runs_back_along_its_route()
    {
        using var t = TableFixture.Create();
        t.StartLocalTurn("[30,-1,-1,-1]", yellow: "[-1,20,-1,-1]");
        t.Roll(3);
        var victim = t.Token(UserType.Yellow, 1);
        var route = victim._pin.movePath;

        // The message goes out with the roll, before any hop is stepped: token 0 moves, wk marks a
        // capture, and okukari and osi name the captured token and its seat.
        var muk = Assert.Single(t.Sent, m => m.En == "MUK");
        Assert.Equal("{\"kukari\":0,\"wk\":true,\"okukari\":1,\"osi\":1}", muk.Data.ToJsonString());

        // Three hops take 0.36 s, then the victim runs back at 0.05 s a square: ten squares from
        // route[21] bring it to about route[11]. Its pinIndex is already -1 although its picture
        // is still on the way.
        t.Step(0.36 + 0.05 * 10 + 0.01);
        Assert.True(t.Ui.ispinMoving);
        Assert.Equal(-1, victim._pin.pinIndex);
        TableAssert.Near(route[11].Position, victim.Node.Position, 2.5f * BoardGeometryCell);
        Assert.Contains("sfx/kill", t.Sounds);

        t.Step(0.05 * 11);
        TableAssert.Near(route[1].Position, victim.Node.Position, 8f);
        // The flag covers the captured token's run too, so it stays set until the victim has made
        // the last leg from its start square into the yard.
        Assert.True(t.Ui.ispinMoving);

        t.Step(0.45);
        Assert.False(t.Ui.ispinMoving);
        Assert.Same(route[0], victim.sourceRect);
        TableAssert.Near(route[0].Position, victim.Node.Position);
        Assert.Equal(33, t.Mine(0)._pin.pinIndex);
    }

    /// <summary>
    /// In Blue's numbering the landings are 21 (Yellow 8), 13 (Yellow's start square), 33 with one
    /// Yellow and one Red token (20 + 13 and 7 + 26), and 33 with two Yellow tokens. The last
    /// number counts the mover as well.
    /// </summary>
    [Theory]
    [InlineData("[-1,8,-1,-1]", null, 18, 2)]
    [InlineData("[-1,-1,-1,0]", null, 10, 2)]
    [InlineData("[-1,20,-1,-1]", "[7,-1,-1,-1]", 30, 3)]
    [InlineData("[20,20,-1,-1]", null, 30, 3)]
    public void No_capture_on_safe_squares_or_among_two_opponents_and_the_tokens_share_the_square(
        string yellow, string? red, int from, int sharing)
    {
        using var t = TableFixture.Create();
        t.StartLocalTurn($"[{from},-1,-1,-1]", yellow: yellow, red: red);
        t.Roll(3);
        t.Step(1.0);

        var muk = Assert.Single(t.Sent, m => m.En == "MUK");
        Assert.False(muk.Data["wk"]!.GetValue<bool>());
        var square = t.Mine(0).sourceRect;
        var shared = t.Ui.allPin.Where(p => ReferenceEquals(p.sourceRect, square)).ToList();
        Assert.Equal(sharing, shared.Count);
        var layout = Enumerable.Range(0, sharing).Select(j => LPlayUI.StackLayout(j, sharing)).ToList();
        // Both sides are sorted because which token takes which slot is left open.
        Assert.Equal(layout.Select(l => l.x).OrderBy(x => x), shared.Select(p => p._rect.LocalPosition.X).OrderBy(x => x));
        Assert.All(shared, p => Assert.Equal(layout[0].w, p._rect.Size.X));
    }

    [Fact]
    public void An_opponent_sharing_with_one_of_the_movers_own_tokens_is_still_captured()
    {
        using var t = TableFixture.Create();
        // Square 33 holds two tokens, Blue's token 1 and Yellow's token 0, but only one is an
        // opponent, so the capture still counts.
        t.StartLocalTurn("[30,33,-1,-1]", yellow: "[20,-1,-1,-1]");
        t.Ui.LocalSeat!.playerPins[1].pinIndicatorObj.SetActive(false);
        t.Roll(3);
        t.Mine(0).OnPointerUp();

        var muk = Assert.Single(t.Sent, m => m.En == "MUK");
        Assert.True(muk.Data["wk"]!.GetValue<bool>());
        Assert.Equal(0, muk.Data["okukari"]!.GetValue<int>());
    }

    /// <summary>
    /// From the fifth token on, the offset stays at 10 and the width at 12, so further tokens lie
    /// on top of the fourth.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f }, 25f)]
    [InlineData(2, new[] { -8f, 8f }, 20f)]
    [InlineData(3, new[] { -8f, 0f, 8f }, 16f)]
    [InlineData(4, new[] { -10f, -3.5f, 3.5f, 10f }, 14f)]
    [InlineData(5, new[] { -10f, -3.5f, 3.5f, 10f, 10f }, 12f)]
    [InlineData(6, new[] { -10f, -3.5f, 3.5f, 10f, 10f, 10f }, 12f)]
    public void Tokens_sharing_a_square_are_laid_out_side_by_side(int count, float[] xs, float width)
    {
        Assert.Equal(xs, Enumerable.Range(0, count).Select(j => LPlayUI.StackLayout(j, count).x));
        Assert.All(Enumerable.Range(0, count), j => Assert.Equal(width, LPlayUI.StackLayout(j, count).w));
    }

    [Fact]
    public void Five_tokens_on_one_square_are_restacked_at_turn_start_and_lower_tokens_drawn_in_front()
    {
        using var t = TableFixture.Create();
        // Four Blue tokens on 33 and Yellow's 20 make five on one square, placed by the table
        // state with no move to trigger the stacking.
        t.StartLocalTurn("[33,33,33,33]", yellow: "[20,-1,-1,-1]");

        var square = t.Mine(0).sourceRect;
        var shared = t.Ui.allPin.Where(p => ReferenceEquals(p.sourceRect, square)).ToList();
        Assert.Equal(5, shared.Count);
        Assert.Equal(new[] { -10f, -3.5f, 3.5f, 10f, 10f }, shared.Select(p => p._rect.LocalPosition.X).OrderBy(x => x));
        Assert.All(shared, p => Assert.Equal(12f, p._rect.Size.X));
        Assert.All(t.Ui.allPin.Where(p => p._pin.pinIndex == -1), p => Assert.Equal(25f, p._rect.Size.X));

        // Later entries of allPin must not stand higher on screen than earlier ones; the 0.01
        // allows for float error among tokens at the same height.
        var order = t.Ui.allPin.Select(p => p.Node.Position.Y).ToList();
        for (var i = 1; i < order.Count; i++)
        {
            Assert.True(order[i - 1] >= order[i] - 0.01f, "tokens higher on screen are drawn first");
        }
    }

    [Fact]
    public void A_relayed_move_replays_the_same_landing_and_capture_on_this_board()
    {
        using var t = TableFixture.Create();
        // Yellow token 2 stands on Blue's 33 = Yellow's 20; Blue token 0 on Yellow's 23.
        t.Feed("GT", TableFixture.Gt("RoundStarted",
            TableFixture.Player(TableFixture.Me, 0, dvp: JsonNode.Parse("[36,-1,-1,-1]")),
            TableFixture.Player("p1", 1, dvp: JsonNode.Parse("[-1,-1,20,-1]"))));
        t.Feed("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = 30 });
        t.Step(1.1);
        t.Feed("AD", new JsonObject());
        t.Feed("RD", new JsonObject { ["dv"] = 3 });
        // The relayed wk is false, yet Blue's token must go back to the yard: 20 + 3 = 23 is
        // Blue's 36, and this board works out the capture itself.
        t.Feed("MUK", new JsonObject { ["si"] = 1, ["kukari"] = 2, ["wk"] = false });
        t.Step(3);

        Assert.Equal(23, t.Token(UserType.Yellow, 2)._pin.pinIndex);
        Assert.Equal(-1, t.Mine(0)._pin.pinIndex);
        Assert.DoesNotContain(t.Sent, m => m.En == "MUK");
    }

    [Fact]
    public void A_relayed_move_for_the_local_seat_is_ignored_and_one_for_nobody_says_so()
    {
        using var t = TableFixture.Create();
        t.StartLocalTurn("[10,-1,-1,-1]");
        t.Roll(4);
        t.Step(1);
        // The local move was already played as 10 + 4 = 14, so applying the relay as well would
        // carry the token on to 18.
        t.Feed("MUK", new JsonObject { ["si"] = 0, ["kukari"] = 0 });
        t.Step(1);
        Assert.Equal(14, t.Mine(0)._pin.pinIndex);

        // StartLocalTurn fills seats 0 to 2 only, so seat 3 has no player.
        t.Feed("MUK", new JsonObject { ["si"] = 3, ["kukari"] = 0 });
        Assert.Contains("No user found!", t.Toasts);
    }
}
