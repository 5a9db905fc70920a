using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class SequenceTests
{
    private static IEnumerator<Wait> Mark(List<string> log, string tag, Wait wait)
    {
        log.Add(tag + ":begin");
        yield return wait;
        log.Add(tag + ":end");
    }

    [Fact]
    public void Game_time_wait_stands_still_at_time_scale_zero_while_real_time_wait_goes_on()
    {
        var (world, host) = Host.Make();
        var log = new List<string>();
        host.StartSequence(Mark(log, "game", Wait.Seconds(1)));
        host.StartSequence(Mark(log, "real", Wait.RealSeconds(1)));

        world.Clock.TimeScale = 0;
        for (int i = 0; i < 10; i++) world.Step(0.1);
        Assert.Contains("real:end", log);
        Assert.DoesNotContain("game:end", log);

        world.Clock.TimeScale = 1;
        for (int i = 0; i < 9; i++) world.Step(0.1);
        Assert.DoesNotContain("game:end", log);
        world.Step(0.1);
        Assert.Contains("game:end", log);
    }
}
