/*
 * Checks how many real seconds the world reports until it next has something to do: 0 for work due
 * on the next frame, infinity when nothing is pending. Each case sets up one kind of work on a
 * host behaviour and reads the figure without stepping again. The other tests follow the figure as
 * time passes and check that posting from another thread queues the action before the wake-up
 * callback runs.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora.Engine.Tests;

/// <summary>When the world next has work: what a frame loop may sleep by.</summary>
public sealed class NextWorkTests
{
    private static IEnumerator<Wait> Once(Wait wait)
    {
        yield return wait;
    }

    private sealed class Idle : Behaviour
    {
    }

    /// <summary>
    /// Each name must match a case in the switch of the test below. "nothing" has none on purpose;
    /// a misspelt name would fall through in the same way and test an idle world.
    /// </summary>
    public static TheoryData<string, double> Cases => new()
    {
        { "nothing", double.PositiveInfinity },
        { "tween", 0 },
        { "next frame", 0 },
        { "until", 0 },
        { "real 2", 2 },
        { "game 2 at half speed", 4 },
        { "invoke 1.5", 1.5 },
        { "invoke 3 and real 2", 2 },
        { "cancelled invoke", double.PositiveInfinity },
        { "inactive behaviour waiting to start", double.PositiveInfinity },
        { "active behaviour waiting to start", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reports_the_first_due_work(string setup, double expected)
    {
        var (world, host) = Host.Make();
        // Lets the host start first. A behaviour still waiting to start makes the answer 0, as the
        // last case shows, and would hide every other result.
        world.Step(0.01);
        switch (setup)
        {
            case "tween": host.Node.MoveTo(new Vector3(5, 0, 0), 1); break;
            case "next frame": host.StartSequence(Once(Wait.NextFrame)); break;
            case "until": host.StartSequence(Once(Wait.Until(() => false))); break;
            case "real 2": host.StartSequence(Once(Wait.RealSeconds(2))); break;
            case "game 2 at half speed":
                // Two game seconds at half speed take 2 / 0.5 = 4 real seconds.
                world.Clock.TimeScale = 0.5f;
                host.StartSequence(Once(Wait.Seconds(2)));
                break;
            case "invoke 1.5": host.Invoke(() => { }, 1.5); break;
            case "invoke 3 and real 2":
                host.Invoke(() => { }, 3);
                host.StartSequence(Once(Wait.RealSeconds(2)));
                break;
            case "cancelled invoke":
                // Kept in a variable so that the same delegate is passed to both Invoke and
                // CancelInvoke.
                Action a = () => { };
                host.Invoke(a, 1);
                host.CancelInvoke(a);
                break;
            case "inactive behaviour waiting to start":
            {
                var node = world.Root.AddChild("off");
                node.SetActive(false);
                node.AddComponent<Idle>();
                break;
            }
            case "active behaviour waiting to start": world.Root.AddChild("on").AddComponent<Idle>(); break;
        }
        Assert.Equal(expected, world.SecondsToNextWork(), 6);
    }

    [Fact]
    public void Counts_down_as_frames_pass_and_ends_when_the_wait_ran()
    {
        var (world, host) = Host.Make();
        host.StartSequence(Once(Wait.RealSeconds(1)));
        world.Step(0.4);
        Assert.Equal(0.6, world.SecondsToNextWork(), 6);
        world.Step(0.6);
        // The steps add up to 1.01 s, just past the wait of 1 s, so the sequence has ended.
        world.Step(0.01);
        Assert.Equal(double.PositiveInfinity, world.SecondsToNextWork());
    }

    [Fact]
    public void A_post_is_queued_before_the_loop_is_told()
    {
        // A loop woken by Posted must find the action waiting when it steps.
        var world = new World();
        var ran = false;
        // Starts at -1 so that a callback that never ran can't be taken for one that saw an empty
        // queue.
        var seen = -1;
        world.Inbox.Posted = () => seen = world.Inbox.Count;
        var poster = new Thread(() => world.Inbox.Post(() => ran = true));
        poster.Start();
        // Once the thread has ended, its write to seen is visible here.
        poster.Join();
        Assert.Equal(1, seen);
        world.Step(0.01);
        Assert.True(ran);
    }
}
