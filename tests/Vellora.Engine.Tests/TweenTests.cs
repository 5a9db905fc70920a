/*
 * Checks the easing curves and the tweens that move, scale and fade nodes over time. Tests start a
 * tween through a node's extension or member call, step the world by known amounts and compare the
 * node with the value the curve gives for the elapsed share of the duration. Tweens advance in a
 * phase of their own within a step, so where a tween is made decides the first frame in which it
 * moves. RunningTweenCount is read to see that finished or orphaned tweens are let go.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class TweenTests
{
    private const float S = Easing.BackOvershoot;

    /// <summary>
    /// Rows are ease, time and expected value. The exponential value at 0.5 is 2^(10 * (0.5 - 1)) =
    /// 1/32, and its mirror is 31/32. The bare formula gives 2^-10 at time 0, not 0, so the ends
    /// are listed as well.
    /// </summary>
    public static TheoryData<Ease, float, float> Curves => new()
    {
        { Ease.Linear, 0f, 0f }, { Ease.Linear, 0.3f, 0.3f }, { Ease.Linear, 1f, 1f },
        { Ease.InExpo, 0f, 0f }, { Ease.InExpo, 0.5f, 1f / 32f }, { Ease.InExpo, 1f, 1f },
        { Ease.OutExpo, 0f, 0f }, { Ease.OutExpo, 0.5f, 31f / 32f }, { Ease.OutExpo, 1f, 1f },
        { Ease.InBack, 0f, 0f }, { Ease.InBack, 0.5f, 0.25f * ((S + 1f) * 0.5f - S) }, { Ease.InBack, 1f, 1f },
        { Ease.OutBack, 0f, 0f }, { Ease.OutBack, 0.5f, 1f - (S + 1f) / 8f + S / 4f }, { Ease.OutBack, 1f, 1f },
        { Ease.InOutQuad, 0.25f, 0.125f }, { Ease.InOutQuad, 0.5f, 0.5f }, { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.OutQuad, 0.5f, 0.75f }, { Ease.OutQuad, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Curves_follow_their_formulas(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Back_curves_overshoot_the_range()
    {
        // The back curves leave the range 0 to 1 between their ends, so code that uses an eased
        // value must not assume it stays inside.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
    }

    // Move x from 0 to 100 over 2 s; sampled after the given time.
    [Theory]
    [InlineData(Ease.Linear, 0.5, 25.0)]
    [InlineData(Ease.Linear, 2.0, 100.0)]
    [InlineData(Ease.InExpo, 1.0, 3.125)]
    [InlineData(Ease.OutExpo, 1.0, 96.875)]
    [InlineData(Ease.OutExpo, 3.0, 100.0)]
    [InlineData(Ease.InBack, 1.0, -8.77)]
    [InlineData(Ease.OutBack, 1.0, 108.77)]
    [InlineData(Ease.InOutQuad, 0.5, 12.5)]
    [InlineData(Ease.OutQuad, 1.0, 75.0)]
    public void Tween_position_at_a_chosen_time_follows_the_ease(Ease ease, double after, double expectedX)
    {
        var world = new World();
        var node = world.Root.AddChild("n");
        node.MoveLocalTo(new Vector3(100, 0, 0), 2).SetEase(ease);
        // Dividing by 0.05 may land just under a whole number, and a plain cast would then lose a
        // frame.
        int frames = (int)Math.Round(after / 0.05);
        for (int i = 0; i < frames; i++) world.Step(0.05);
        // After 1 of 2 s the time share is 0.5, so InExpo gives 100 / 32 = 3.125. The case sampled
        // at 3 s shows that the end value is held.
        Assert.Equal(expectedX, node.LocalPosition.X, 1);
    }

    [Fact]
    public void Defaults_are_one_second_out_expo()
    {
        var world = new World();
        var node = world.Root.AddChild("n");
        var t = node.MoveLocalX(100);
        Assert.Equal(Ease.OutExpo, t.Ease);
        Assert.Equal(1.0, t.Duration);
        world.Step(0.5);
        // Half of the default second on OutExpo gives 100 * 31 / 32.
        Assert.Equal(96.875f, node.LocalPosition.X, 2);
    }

    [Fact]
    public void Completion_runs_once_after_the_final_value_is_set()
    {
        var world = new World();
        var node = world.Root.AddChild("n");
        var seen = new List<float>();
        // The callback records the scale it finds, so a callback that ran before the last write
        // would log something other than exactly 0.
        node.ScaleTo(0f, 0.3).SetEase(Ease.InBack).OnComplete(() => seen.Add(node.LocalScale.X));
        // This is 1 s for a 0.3 s tween, long enough for a repeated callback to show as a second
        // entry.
        for (int i = 0; i < 20; i++) world.Step(0.05);
        Assert.Equal(new[] { 0f }, seen);
        Assert.Equal(0, world.RunningTweenCount);
    }

    [Fact]
    public void Tween_dies_with_its_node_without_its_callback()
    {
        var world = new World();
        var node = world.Root.AddChild("n");
        var child = node.AddChild("child");
        bool completed = false;
        float driven = -1;
        child.MoveLocalTo(new Vector3(100, 0, 0), 0.5).OnComplete(() => completed = true);
        // A value tween changes nothing on the node; the node just owns it and bounds its life.
        Tween.Value(child, 0, 1, 0.5, v => driven = v);
        world.Step(0.1);
        // The parent is destroyed, not the child that owns the tweens, so the end has to reach
        // down the tree.
        node.Destroy();
        world.Step(0.1); // the node goes at the end of this frame
        float last = driven;
        Assert.True(last > 0 && last < 1);

        // One more second is well past the 0.5 s duration, so a surviving tween would have
        // finished and called back.
        for (int i = 0; i < 10; i++) world.Step(0.1);
        Assert.False(completed);
        Assert.Equal(last, driven);
        Assert.Equal(0, world.RunningTweenCount);
    }

    [Fact]
    public void Killed_tween_stops_where_it_is()
    {
        var world = new World();
        var node = world.Root.AddChild("n");
        bool completed = false;
        var t = node.MoveLocalX(100, 1).SetEase(Ease.Linear).OnComplete(() => completed = true);
        world.Step(0.25);
        t.Kill();
        // Long enough to finish the tween if it were still running.
        world.Step(1);
        Assert.Equal(25f, node.LocalPosition.X, 3);
        Assert.False(completed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Game_time_tween_waits_at_time_scale_zero_while_real_time_tween_runs()
    {
        var world = new World();
        var game = world.Root.AddChild("game");
        var real = world.Root.AddChild("real");
        game.MoveLocalX(100, 1).SetEase(Ease.Linear);
        real.MoveLocalX(100, 1).SetEase(Ease.Linear).SetRealTime();
        world.Clock.TimeScale = 0;
        world.Step(0.5);
        Assert.Equal(0f, game.LocalPosition.X);
        Assert.Equal(50f, real.LocalPosition.X, 3);
    }

    [Fact]
    public void Delay_holds_the_start_value_until_it_has_passed()
    {
        var world = new World();
        var node = world.Root.AddChild("n");
        node.MoveLocalX(100, 1).SetEase(Ease.Linear).SetDelay(0.5);
        // Still inside the delay, so the tween has not yet taken its start value.
        world.Step(0.25);
        node.LocalPosition = new Vector3(20, 0, 0); // the tween begins from where the node is once the delay ends
        world.Step(0.5);
        // After 0.75 s the delay has been over for 0.25 s. The part of the frame beyond the delay
        // counts, and the start is the moved position: 20 + 80 * 0.25 = 40.
        Assert.Equal(20f + 80f * 0.25f, node.LocalPosition.X, 3);
    }

    [Fact]
    public void Tween_made_in_a_frame_advances_in_it_but_a_chained_one_waits_a_frame()
    {
        var world = new World();
        var node = world.Root.AddChild("n");
        // The posted action runs inside the step, ahead of the tween phase, so the new tween gets
        // that whole frame.
        world.Inbox.Post(() => node.MoveLocalX(100, 0.5).SetEase(Ease.Linear)
            .OnComplete(() => node.MoveLocalX(0, 0.5).SetEase(Ease.Linear)));
        world.Step(0.25);
        Assert.Equal(50f, node.LocalPosition.X, 3);
        world.Step(0.25);
        Assert.Equal(100f, node.LocalPosition.X, 3); // the way back was made in the tween phase
        world.Step(0.25);
        // The way back has now had one frame, half of its 0.5 s.
        Assert.Equal(50f, node.LocalPosition.X, 3);
    }

    // Linear 0 -> 100 over 0.5 s, made from the inbox (inside a frame), between frames, or in the
    // completion of a 0.25 s tween made between frames; x after the first 0.25 s frame.
    [Theory]
    [InlineData("inbox", "", 50f)]
    [InlineData("inbox", "next", 0f)]
    [InlineData("between", "", 50f)]
    [InlineData("between", "next", 50f)]
    [InlineData("completion", "", 0f)]
    [InlineData("completion", "next", 0f)]
    [InlineData("completion", "this", 50f)]
    public void Start_next_frame_and_start_this_frame_choose_the_first_frame_a_tween_moves_in(string madeIn, string start, float xAfterOne)
    {
        var world = new World();
        var node = world.Root.AddChild("n");
        // An empty start leaves the default timing; the two other values override it.
        void Make()
        {
            var t = node.MoveLocalX(100, 0.5).SetEase(Ease.Linear);
            if (start == "next") t.StartNextFrame();
            if (start == "this") t.StartThisFrame();
        }
        switch (madeIn)
        {
            case "inbox": world.Inbox.Post(Make); break;
            case "between": Make(); break;
            // This helper tween finishes exactly in the first frame, so Make runs during the tween
            // phase. It moves Y to keep X free for the tween under test.
            default: node.MoveLocalY(10, 0.25).SetEase(Ease.Linear).OnComplete(Make); break;
        }
        world.Step(0.25);
        Assert.Equal(xAfterOne, node.LocalPosition.X, 3);
        world.Step(0.25);
        // A late start shifts the motion without shortening it, so the second frame adds the same
        // 50 in each case.
        Assert.Equal(xAfterOne + 50f, node.LocalPosition.X, 3);
    }

    [Fact]
    public void A_replayed_tween_plays_again_from_where_the_node_is_with_its_ease_and_callback()
    {
        var world = new World();
        var node = world.Root.AddChild("n");
        var landings = new List<float>();
        // The callback uses the variable that receives the tween, so it has to be assigned before
        // the lambda can capture it; null! stands in until then.
        Tween hop = null!;
        hop = node.MoveLocalTo(new Vector3(10, 0, 0), 0.5).SetEase(Ease.Linear).OnComplete(() =>
        {
            landings.Add(node.LocalPosition.X);
            // The count already includes this landing, so the next targets are 20 and then 30, and
            // the third landing ends the chain.
            if (landings.Count < 3) hop.Replay(new Vector3(10 * (landings.Count + 1), 0, 0), 0.5);
        });
        for (int i = 0; i < 8; i++) world.Step(0.25);

        Assert.Equal(new[] { 10f, 20f, 30f }, landings);
        Assert.True(hop.IsComplete);
        Assert.Equal(0, world.RunningTweenCount);
        // Replayed in its completion, each hop waited a frame: 2 + 3 + 3 frames.
        Assert.Equal(30f, node.LocalPosition.X, 3);

        // Replayed while running, it starts over from where the node is; killed, it can play again.
        hop.Replay(new Vector3(0, 0, 0), 1);
        world.Step(0.25);
        // A quarter of the way from 30 to 0.
        Assert.Equal(22.5f, node.LocalPosition.X, 3);
        hop.Replay(new Vector3(100, 0, 0), 1);
        // Replaying a running tween must not register it a second time.
        Assert.Equal(1, world.RunningTweenCount);
        world.Step(0.5);
        // The new run starts at 22.5 and covers half of the 77.5 left to 100.
        Assert.Equal(22.5f + 77.5f / 2, node.LocalPosition.X, 3);
        hop.Kill();
        hop.Replay(new Vector3(0, 0, 0), 0.5);
        world.Step(0.5);
        Assert.Equal(0f, node.LocalPosition.X, 3);
        // The run that was replaced and the one that was killed never landed, so just the last
        // replay adds to the three hops.
        Assert.Equal(4, landings.Count);

        // A fade has no vector target to be replayed towards, so the call is refused.
        Assert.Throws<InvalidOperationException>(() => node.FadeTo(0, 1).Replay(Vector3.Zero, 1));
    }

    [Fact]
    public void World_move_lands_on_the_world_target_under_a_turned_and_scaled_parent()
    {
        var world = new World();
        var parent = world.Root.AddChild("p");
        parent.LocalPosition = new Vector3(100, 200, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var node = parent.AddChild("n");
        node.MoveTo(new Vector3(-300, 50, 0), 0.5);
        // This runs alongside the full move and aims at the same world Y. Under a parent turned by
        // 90 degrees world Y lies along local X, so writing local Y directly would miss the
        // target.
        node.MoveYTo(50, 0.5);
        for (int i = 0; i < 10; i++) world.Step(0.1);
        AssertClose(new Vector3(-300, 50, 0), node.Position);
    }

    [Fact]
    public void Path_passes_every_point_in_order_at_even_speed()
    {
        var world = new World();
        var node = world.Root.AddChild("n");
        var points = new[] { new Vector3(100, 0, 0), new Vector3(100, 100, 0), new Vector3(0, 100, 0) };
        node.MovePath(points, 3).SetEase(Ease.Linear);
        var seen = new List<Vector3>();
        // Each of the three legs is 100 long, so at even speed over 3 s every whole second ends on
        // a point.
        for (int i = 0; i < 3; i++) { world.Step(1); seen.Add(node.Position); }
        for (int i = 0; i < 3; i++) AssertClose(points[i], seen[i]);
    }

    [Fact]
    public void Fade_drives_the_fade_group_or_else_image_and_label()
    {
        var world = new World();
        var group = world.Root.AddChild("g");
        group.AddComponent<FadeGroup>();
        var plain = world.Root.AddChild("p");
        var image = plain.AddComponent<Image>();
        var label = plain.AddComponent<Label>();
        group.FadeTo(0f, 1).SetEase(Ease.Linear);
        // Without a fade group on the node, the alpha of its image and label is driven instead.
        plain.FadeTo(0.5f, 1).SetEase(Ease.Linear);
        world.Step(1);
        Assert.Equal(0f, group.GetComponent<FadeGroup>()!.Alpha);
        Assert.Equal(0.5f, image.Color.A, 4);
        Assert.Equal(0.5f, label.Color.A, 4);
    }

    [Fact]
    public void Yoyo_loop_goes_back_and_forth()
    {
        var world = new World();
        var node = world.Root.AddChild("n");
        // A loop count of -1 repeats without end, so the tween must still be running after a full
        // trip there and back.
        node.MoveLocalX(100, 1).SetEase(Ease.Linear).SetLoops(-1, yoyo: true);
        world.Step(1);
        Assert.Equal(100f, node.LocalPosition.X, 3);
        world.Step(0.25);
        Assert.Equal(75f, node.LocalPosition.X, 3);
        world.Step(0.75);
        Assert.Equal(0f, node.LocalPosition.X, 3);
        Assert.Equal(1, world.RunningTweenCount);
    }

    [Fact]
    public void Tween_on_a_node_outside_the_world_starts_once_attached()
    {
        var world = new World();
        var node = new Node("loose");
        node.MoveLocalX(100, 1).SetEase(Ease.Linear);
        // The tween's clock must not run while its node is outside the world: these 0.5 s are not
        // counted, and the 50 below comes from the next step alone.
        world.Step(0.5);
        world.Root.AddChild(node);
        world.Step(0.5);
        Assert.Equal(50f, node.LocalPosition.X, 3);
    }

    /// <summary>
    /// Compares by distance with a small tolerance, since turning and scaling between spaces leaves
    /// rounding errors.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
