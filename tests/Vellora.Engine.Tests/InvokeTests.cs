/*
 * Checks the delayed calls a behaviour schedules with Invoke: when they come due, what cancels
 * them and what leaves them pending. Each test builds a world and a Host with Host.Make and moves
 * time on by calling Step.
 */
using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class InvokeTests
{
    [Fact]
    public void Delayed_calls_run_on_game_time_in_due_order()
    {
        var (world, host) = Host.Make();
        var log = new List<string>();
        host.Invoke(() => log.Add("late"), 0.3);
        host.Invoke(() => log.Add("early"), 0.1);
        world.Clock.TimeScale = 0;
        // With a time scale of 0 a whole real second adds no game time, so neither call comes due.
        world.Step(1);
        Assert.Empty(log);
        world.Clock.TimeScale = 1;
        // Game time is now 0.2: past the 0.1 call, short of the 0.3 one.
        world.Step(0.2);
        Assert.Equal(new[] { "early" }, log);
        world.Step(0.1);
        Assert.Equal(new[] { "early", "late" }, log);
        Assert.False(host.IsInvoking());
    }

    [Fact]
    public void Cancelled_and_destroyed_calls_never_run()
    {
        var (world, host) = Host.Make();
        var other = world.Root.AddChild("other").AddComponent<Host>();
        int runs = 0;
        Action counted = () => runs++;
        host.Invoke(counted, 0.1);
        host.CancelInvoke(counted);
        other.Invoke(counted, 0.1);
        other.Node.Destroy();
        world.Step(0.05); // removed at the end of this frame, before the call is due
        // Goes well past the due time of 0.1, so a call that had survived would run here.
        world.Step(0.5);
        Assert.Equal(0, runs);
        Assert.Equal(0, world.PendingInvokeCount);
    }

    [Fact]
    public void Delayed_call_survives_a_deactivated_host()
    {
        var (world, host) = Host.Make();
        int runs = 0;
        host.Invoke(() => runs++, 0.1);
        host.Node.SetActive(false);
        world.Step(0.2);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Zero_delay_call_that_reschedules_itself_waits_for_the_next_frame()
    {
        var (world, host) = Host.Make();
        int runs = 0;
        // Each run queues the next with no delay. Two steps give two runs, so a call queued during
        // a frame must not run in that same frame, or the step would not end.
        void Again()
        {
            runs++;
            host.Invoke(Again, 0);
        }
        host.Invoke(Again, 0);
        world.Step(0.1);
        world.Step(0.1);
        Assert.Equal(2, runs);
    }
}
