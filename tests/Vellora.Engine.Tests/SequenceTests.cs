/*
 * Checks when a sequence, an iterator that yields waits, starts, resumes and ends. The small
 * iterators write to a log, and the tests start them on a host, step the world by fixed amounts
 * and compare the log with what the elapsed frames allow. Because a sequence runs to its first
 * wait inside StartSequence, its first entry is there before any step, and the tick counts below
 * include it. Several tests also read IsRunning on the returned handle, to tell a finished or
 * stopped sequence from a waiting one.
 */
using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class SequenceTests
{
    /// <summary>
    /// The two entries bracket the wait: a log with begin but no end means the sequence is still
    /// held there or was stopped.
    /// </summary>
    private static IEnumerator<Wait> Mark(List<string> log, string tag, Wait wait)
    {
        log.Add(tag + ":begin");
        yield return wait;
        log.Add(tag + ":end");
    }

    private static IEnumerator<Wait> Forever(List<string> log)
    {
        // An endless iterator gets to its finally block only by being disposed or by failing, so
        // "cleanup" in the log proves that a stopped sequence was disposed and not merely
        // forgotten.
        try
        {
            while (true)
            {
                log.Add("tick");
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            log.Add("cleanup");
        }
    }

    [Fact]
    public void Game_time_wait_stands_still_at_time_scale_zero_while_real_time_wait_goes_on()
    {
        var (world, host) = Host.Make();
        var log = new List<string>();
        host.StartSequence(Mark(log, "game", Wait.Seconds(1)));
        host.StartSequence(Mark(log, "real", Wait.RealSeconds(1)));

        world.Clock.TimeScale = 0;
        // Ten steps make 1 s of real time and no game time, so just the real-time wait may end.
        for (int i = 0; i < 10; i++) world.Step(0.1);
        Assert.Contains("real:end", log);
        Assert.DoesNotContain("game:end", log);

        world.Clock.TimeScale = 1;
        // Nine steps give 0.9 s of game time, short of the 1 s wait; the tenth completes it. Time
        // spent at scale zero must not have counted.
        for (int i = 0; i < 9; i++) world.Step(0.1);
        Assert.DoesNotContain("game:end", log);
        world.Step(0.1);
        Assert.Contains("game:end", log);
    }

    [Fact]
    public void Sequence_runs_to_its_first_wait_at_once()
    {
        var (_, host) = Host.Make();
        var log = new List<string>();
        var seq = host.StartSequence(Mark(log, "a", Wait.NextFrame));
        // No step has run, so this entry can come only from StartSequence itself.
        Assert.Equal(new[] { "a:begin" }, log);
        Assert.True(seq.IsRunning);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which the language does not
    /// allow to be less accessible than the method.
    /// </summary>
    public enum Ending { DestroyNode, DestroyParent, DisableBehaviour, DeactivateNode, DeactivateParent, StopAll, StopOne }

    [Theory]
    [InlineData(Ending.DestroyNode)]
    [InlineData(Ending.DestroyParent)]
    [InlineData(Ending.DisableBehaviour)]
    [InlineData(Ending.DeactivateNode)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.StopAll)]
    [InlineData(Ending.StopOne)]
    public void Sequence_dies_with_its_host(Ending ending)
    {
        var world = new World();
        var parent = world.Root.AddChild("parent");
        var node = parent.AddChild("node");
        var host = node.AddComponent<Host>();
        var log = new List<string>();
        var seq = host.StartSequence(Forever(log));
        world.Step(0.1);
        // One tick comes from the start and one from the step.
        Assert.Equal(2, log.Count(x => x == "tick"));

        switch (ending)
        {
            case Ending.DestroyNode: node.Destroy(); break;
            case Ending.DestroyParent: parent.Destroy(); break;
            case Ending.DisableBehaviour: host.Enabled = false; break;
            case Ending.DeactivateNode: node.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.StopAll: host.StopAllSequences(); break;
            case Ending.StopOne: seq.Stop(); break;
        }
        for (int i = 0; i < 5; i++) world.Step(0.1);

        int ticks = log.Count(x => x == "tick");
        Assert.InRange(ticks, 2, 3); // a destroyed node lives to the end of its frame
        // As the last entry, it also shows that nothing ticked after the disposal.
        Assert.Equal("cleanup", log[^1]);
        Assert.False(seq.IsRunning);
        Assert.Equal(0, world.RunningSequenceCount);
    }

    [Fact]
    public void Reactivated_host_does_not_resume_a_stopped_sequence()
    {
        var (world, host) = Host.Make();
        var log = new List<string>();
        host.StartSequence(Forever(log));
        // Deactivation alone must end the sequence. No frame runs between the two calls, so a stop
        // put off until the next step would let a second tick through.
        host.Node.SetActive(false);
        host.Node.SetActive(true);
        world.Step(0.1);
        Assert.Equal(new[] { "tick", "cleanup" }, log);
    }

    [Fact]
    public void Inactive_host_cannot_start_a_sequence()
    {
        var (world, host) = Host.Make();
        host.Node.SetActive(false);
        var log = new List<string>();
        var seq = host.StartSequence(Mark(log, "a", Wait.NextFrame));
        world.Step(0.1);
        Assert.False(seq.IsRunning);
        // An empty log means that the iterator's body was never entered, not even up to its first
        // wait.
        Assert.Empty(log);
    }

    /// <summary>Records the frame phase in which each wait resumes.</summary>
    private sealed class PhaseProbe : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Must be set before the first step, because Run reads it as soon as its first wait ends.
        /// </summary>
        public Node? Mover;

        protected override void Update() => Log.Add($"update{Time.FrameCount}");

        public IEnumerator<Wait> Run()
        {
            yield return Wait.EndOfFrame;
            Log.Add($"eof{Time.FrameCount} x={Mover!.LocalPosition.X}");
            yield return Wait.NextFrame;
            Log.Add($"next{Time.FrameCount} x={Mover!.LocalPosition.X}");
            yield return Wait.EndOfFrame;
            Log.Add($"eof{Time.FrameCount} x={Mover!.LocalPosition.X}");
        }
    }

    [Fact]
    public void Waits_resume_in_frame_order_around_update_and_tweens()
    {
        var world = new World();
        var probe = world.Root.AddChild("probe").AddComponent<PhaseProbe>();
        probe.Mover = world.Root.AddChild("mover");
        probe.Mover.MoveLocalX(100, 1).SetEase(Ease.Linear);
        // Run stops at its first wait without logging, so the log stays empty until the first
        // step.
        probe.StartSequence(probe.Run());

        world.Step(0.25);
        world.Step(0.25);
        // The mover gains 100 * 0.25 = 25 a frame. "next2" still reads 25 because a NextFrame wait
        // resumes after Update but before the tweens advance, while "eof2" comes after them and
        // reads 50.
        Assert.Equal(new[] { "update1", "eof1 x=25", "update2", "next2 x=25", "eof2 x=50" }, probe.Log);
    }

    [Fact]
    public void Until_goes_on_once_true_and_For_follows_the_other_sequence()
    {
        var (world, host) = Host.Make();
        bool open = false;
        var log = new List<string>();
        var first = host.StartSequence(Mark(log, "until", Wait.Until(() => open)));
        // The handle of the first sequence is what this one waits on, so the first must be started
        // before it.
        var second = host.StartSequence(Mark(log, "for", Wait.For(first)));
        world.Step(0.01);
        Assert.Equal(new[] { "until:begin", "for:begin" }, log);
        open = true;
        world.Step(0.01);
        // Both ends fall in the same step: the waiting sequence goes on in the very frame in which
        // the other finishes.
        Assert.Equal(new[] { "until:begin", "for:begin", "until:end", "for:end" }, log);
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void Next_fixed_step_waits_for_a_fixed_step()
    {
        var (world, host) = Host.Make();
        var log = new List<string>();
        host.StartSequence(Mark(log, "fixed", Wait.NextFixedStep));
        // A single 0.01 s frame must not reach a fixed step; the second, 0.02 s in total, must.
        world.Step(0.01);
        Assert.DoesNotContain("fixed:end", log);
        world.Step(0.01);
        Assert.Contains("fixed:end", log);
    }

    private static IEnumerator<Wait> Throws()
    {
        // Yielding first puts the exception into a later step, where the world has to catch it,
        // and not into StartSequence.
        yield return Wait.NextFrame;
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Failing_sequence_is_reported_and_others_go_on()
    {
        var (world, host) = Host.Make();
        var errors = new List<Exception>();
        world.CallbackFailed += errors.Add;
        var log = new List<string>();
        var bad = host.StartSequence(Throws());
        host.StartSequence(Forever(log));
        world.Step(0.1);
        world.Step(0.1);
        Assert.False(bad.IsRunning);
        Assert.Single(errors);
        // One tick at the start and one in each of the two steps: the failure cost the other
        // sequence no frame.
        Assert.Equal(3, log.Count(x => x == "tick"));
    }

    [Fact]
    public void Sequence_started_in_awake_runs()
    {
        var world = new World();
        var starter = world.Root.AddChild("s").AddComponent<AwakeStarter>();
        world.Step(0.1);
        // With one step run, the count is 2: one as the sequence starts and one as it resumes from
        // NextFrame.
        Assert.Equal(2, starter.Ticks);
    }

    private sealed class AwakeStarter : Behaviour
    {
        public int Ticks;

        protected override void Awake() => StartSequence(Count());

        private IEnumerator<Wait> Count()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.NextFrame;
            }
        }
    }
}
