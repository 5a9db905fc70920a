/*
 * Checks that ScaledTime works as a time provider whose clock, timestamps, timers and delays all
 * run at one scale. The timer tests share one fast clock, so they compare differences from their
 * own start and not absolute readings. Waits are bounded in real time.
 */
using Vellora.Desktop.Hosting;

namespace Vellora.Desktop.Tests;

public class ScaledTimeTests
{
    // A thousand times faster: a ten-second timer falls due within a few real milliseconds, and
    // the bound below (far short of ten real seconds) fails an unscaled one.
    private static readonly ScaledTime Fast = new(1000);
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    [Fact]
    public async Task A_timer_falls_due_after_its_time_on_the_scaled_clock()
    {
        var startedAt = Fast.GetUtcNow();
        // Both starts are read before the timer exists; read afterwards, they could make a
        // punctual timer look early.
        var started = Fast.GetTimestamp();
        var fired = new TaskCompletionSource<(DateTimeOffset Now, TimeSpan Elapsed)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The clocks are read inside the callback, because one real millisecond lost before the
        // awaiting code resumes would add a whole scaled second and could hide an early timer.
        using var timer = Fast.CreateTimer(_ => fired.TrySetResult((Fast.GetUtcNow(), Fast.GetElapsedTime(started))), null,
            TimeSpan.FromSeconds(10), Timeout.InfiniteTimeSpan);

        var (now, elapsed) = await fired.Task.WaitAsync(Bound);
        Assert.True(now - startedAt >= TimeSpan.FromSeconds(10), $"the clock read {now - startedAt} when the timer fell due");
        Assert.True(elapsed >= TimeSpan.FromSeconds(10), $"the timestamps measured {elapsed}");
    }

    [Fact]
    public async Task A_changed_timer_and_a_delay_keep_to_the_scaled_clock()
    {
        var ticks = 0;
        var third = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Created stopped, so only the Change below can start it. Waiting for the third tick
        // proves the period as well as the first due time.
        using var timer = Fast.CreateTimer(_ => { if (Interlocked.Increment(ref ticks) == 3) third.TrySetResult(); }, null,
            Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        Assert.True(timer.Change(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5)));
        await third.Task.WaitAsync(Bound);

        await Task.Delay(TimeSpan.FromSeconds(10), Fast).WaitAsync(Bound);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Only_a_positive_scale_makes_a_clock(double scale) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScaledTime(scale));
}
