using Vellora.Desktop.Hosting;

namespace Vellora.Desktop.Tests;

/// <summary>When the frame loop may sleep instead of holding its rate.</summary>
public sealed class StillScreenTests
{
    private const double Period = 1.0 / 60;

    // A picture that last changed at 0 s; the frame asked about comes at <now>.
    [Theory]
    [InlineData("still long enough, nothing due", 2.0, false, false, double.PositiveInfinity, StillScreen.MaxNap)]
    [InlineData("still, a timer due sooner than the longest nap", 2.0, false, false, 0.1, 0.1)]
    [InlineData("still, a timer due within a frame", 2.0, false, false, 0.01, 0)]
    [InlineData("still, a tween running (work now)", 2.0, false, false, 0, 0)]
    [InlineData("still, but not yet for the linger", 1.0, false, false, double.PositiveInfinity, 0)]
    [InlineData("particles in flight", 2.0, true, false, double.PositiveInfinity, 0)]
    [InlineData("the pointer is held", 2.0, false, true, double.PositiveInfinity, 0)]
    public void Naps_only_on_a_still_picture_with_nothing_due(string why, double now, bool moving, bool held, double untilWork, double expected)
    {
        var still = new StillScreen();
        Assert.Equal(0, still.Nap(0, 7, false, false, double.PositiveInfinity, Period));
        Assert.True(Math.Abs(expected - still.Nap(now, 7, moving, held, untilWork, Period)) < 1e-9, why);
    }

    [Fact]
    public void A_changed_picture_keeps_the_rate_for_the_linger_after_it()
    {
        var still = new StillScreen();
        still.Nap(0, 7, false, false, double.PositiveInfinity, Period);
        Assert.Equal(StillScreen.MaxNap, still.Nap(2, 7, false, false, double.PositiveInfinity, Period));
        // A label changes (a countdown's second): full rate again, and for the linger after.
        Assert.Equal(0, still.Nap(2.1, 8, false, false, double.PositiveInfinity, Period));
        Assert.Equal(0, still.Nap(2.1 + StillScreen.Linger / 2, 8, false, false, double.PositiveInfinity, Period));
        Assert.Equal(StillScreen.MaxNap, still.Nap(2.2 + StillScreen.Linger, 8, false, false, double.PositiveInfinity, Period));
    }
}
