/*
 * Exercises small layout widgets alone in a bare world: a pager, a snapping carousel, scaling
 * lenses and spinners. At places nodes, the test wires the widget's public fields by hand, and
 * world steps let the component move or scale its node. Fields have to be set before the first
 * step, since the components work from them during it.
 */
using System.Numerics;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Tests.Ui;

public sealed class WidgetTests
{
    private readonly World _world = new();

    private Node At(string name, float x, float y = 0, Node? parent = null)
    {
        Node node = (parent ?? _world.Root).AddChild(name);
        node.LocalPosition = new Vector3(x, y, 0);
        return node;
    }

    private void Run(double seconds, double dt = 0.02)
    {
        // The tiny allowance stops rounding in the summed time from adding a frame: 0.5 seconds
        // gives 25 steps of 0.02. A span that is not a multiple runs over, so 0.25 takes 13 steps.
        for (double t = 0; t < seconds - 1e-9; t += dt) _world.Step(dt);
    }

    [Fact]
    public void The_pager_announces_the_page_then_slides_the_strip_there_in_half_a_second()
    {
        Node strip = At("Strip", 0);
        ScrollSanp pager = strip.AddComponent<ScrollSanp>();
        pager.ScrollPanel = strip;
        pager._Panels = [At("P0", 0, 0, strip), At("P1", 300, 0, strip), At("P2", 600, 0, strip)];
        var seen = new List<(int Page, float X)>();
        void Seen(int page) => seen.Add((page, strip.LocalPosition.X));
        // The event is static and would keep this handler after the test, so the finally block
        // removes it even when an assertion fails.
        ScrollSanp.onSelectSubMenu += Seen;
        try
        {
            pager.InitMainSnap();
            _world.Step(0.02);
            pager.DirectOptionSelect(2);
            Run(0.25);
            // Just past half time the strip is beyond the midpoint of -300 but has not arrived,
            // which rules out a jump.
            Assert.InRange(strip.LocalPosition.X, -599, -300);
            Run(0.3);
            Assert.Equal(-600, strip.LocalPosition.X, 0.01);
            Assert.Equal(300, pager.bttnDistance);
            // Both announcements saw the strip at 0, so listeners hear of page 2 before the slide
            // begins.
            Assert.Equal([(0, 0f), (2, 0f)], seen);

            var lone = At("Lone", 0).AddComponent<ScrollSanp>();
            lone.ScrollPanel = lone.Node;
            lone._Panels = [At("Only", 0, 0, lone.Node)];
            lone.InitMainSnap();
            // A pager with a single page announces nothing, so the count stays at two.
            Assert.Equal(2, seen.Count);
        }
        finally
        {
            ScrollSanp.onSelectSubMenu -= Seen;
        }
    }

    [Fact]
    public void The_carousel_snaps_to_the_later_of_two_equally_near_items_and_one_item_does_nothing()
    {
        Node center = At("Center", 0);
        Node strip = At("Strip", 0);
        var snap = strip.AddComponent<ScrollRectSnap_CS>();
        snap.panel = strip;
        snap.center = center;
        // This far-off target must be replaced by the widget's own, as the strip has to settle at
        // -50.
        snap.targetPos = 1000;
        snap._objects = [At("A", -50, 0, strip), At("B", 50, 0, strip), At("C", 150, 0, strip)];
        _world.Step(0.02);
        // A and B are both 50 from the centre, and the tie goes to the higher index.
        Assert.Equal(1, snap.minobjectNum);
        Assert.Equal(100, snap.objectDistance);
        // It eases by the frame time's share of the way each frame: near enough after six seconds.
        Run(6);
        // Bringing B from 50 to the centre needs -50. Each frame leaves 98 percent of the gap, so
        // 300 frames leave about 0.12 of 50 units, within the tolerance.
        Assert.Equal(-50, strip.LocalPosition.X, 0.5);

        Node loneStrip = At("LoneStrip", 10);
        var lone = loneStrip.AddComponent<ScrollRectSnap_CS>();
        lone.panel = loneStrip;
        lone.center = center;
        lone._objects = [At("Only", 30, 0, loneStrip)];
        Run(0.5);
        // The only item is off centre, yet the strip stays where it was put.
        Assert.Equal(10, loneStrip.LocalPosition.X);
    }

    /// <summary>
    /// The scale is 1 - 0.4 * |x| / limit, with the ratio held at 1: 35 of 70 gives 0.8, and -500
    /// stops at 0.6. A limit of zero leaves full size.
    /// </summary>
    [Theory]
    [InlineData(0, 70, 1.0)]
    [InlineData(35, 70, 0.8)]
    [InlineData(-35, 70, 0.8)]
    [InlineData(70, 70, 0.6)]
    [InlineData(-500, 70, 0.6)]
    [InlineData(35, 0, 1.0)]
    public void The_horizontal_lens_shrinks_with_the_distance_from_the_middle(float x, float limit, float scale)
    {
        var lens = At("Item", x).AddComponent<FishEyeView>();
        lens.myWidget = lens.Node;
        lens.widthLimit = limit;
        _world.Step(0.02);
        Assert.Equal(scale, lens.Node.LocalScale.X, 3);
    }

    /// <summary>
    /// The scale is 1 - 0.3 * d / divident with the ratio capped at 1, so 64 of 128 gives 0.85. A
    /// negative divisor also leaves full size, where the bare formula would enlarge the item to
    /// 1.15.
    /// </summary>
    [Theory]
    [InlineData(64, 128, 0.85)]
    [InlineData(200, 128, 0.7)]
    [InlineData(0, 128, 1.0)]
    [InlineData(64, 0, 1.0)]
    [InlineData(64, -128, 1.0)]
    public void The_radial_lens_shrinks_to_seven_tenths_and_a_zero_divisor_leaves_full_size(float d, float divident, float scale)
    {
        Node center = At("Center", 0);
        var lens = At("Item", 0, d).AddComponent<CustomeFish>();
        lens.center = center;
        lens.divident = divident;
        _world.Step(0.02);
        Assert.Equal(scale, lens.Node.LocalScale.X, 3);
    }

    /// <summary>
    /// The range is fixed at 40 and the loss at 0.2: a distance of 20 gives 0.9, and from 40
    /// outwards it stays at 0.8.
    /// </summary>
    [Theory]
    [InlineData(20, 0.9)]
    [InlineData(40, 0.8)]
    [InlineData(400, 0.8)]
    public void The_fixed_radial_lens_reaches_forty_units(float d, float scale)
    {
        Node center = At("Center", 0);
        var lens = At("Item", d).AddComponent<fishEyeView>();
        lens.center = center;
        _world.Step(0.02);
        Assert.Equal(scale, lens.Node.LocalScale.X, 3);
    }

    [Fact]
    public void Both_spinners_turn_a_hundred_degrees_a_second_about_the_vertical_axis()
    {
        Node a = At("A", 0);
        a.LocalEulerAngles = new Vector3(10, 0, 20);
        a.AddComponent<Rotate>();
        Node b = At("B", 0);
        b.AddComponent<AxisRotate>();
        Run(0.5);

        // Half a second adds 50 degrees to Y alone; the starting tilt of 10 and 20 must survive.
        Assert.Equal(new Vector3(10, 50, 20), a.LocalEulerAngles);
        Assert.Equal(50, b.LocalEulerAngles.Y, 2);
        Assert.Equal(0, b.LocalEulerAngles.X, 2);
        // The three flags choose the X, Y or Z axis in that order.
        Assert.Equal(90, AxisRotate.Turn(Vector3.Zero, 90, true, false, false).X, 2);
        Assert.Equal(45, AxisRotate.Turn(Vector3.Zero, 45, false, false, true).Z, 2);
    }
}
