using System.Numerics;
using Vellora.Desktop.Rendering;

namespace Vellora.Desktop.Tests;

public class GeometryTests
{
    [Fact]
    public void Packed_pictures_stay_inside_their_page_and_never_overlap()
    {
        // One picture is 2100 wide, more than the 2048 passed to Pack, so the bounds below come
        // from the size of the page itself.
        var sizes = new List<(int W, int H)> { (1024, 1024), (160, 160), (192, 192), (96, 63), (8, 8), (2100, 50), (500, 900), (900, 500) };
        for (var i = 0; i < 40; i++) sizes.Add((128, 128));
        var placed = ShelfPacker.Pack(sizes, 2048, 6, out var pages);
        for (var i = 0; i < sizes.Count; i++)
        {
            var p = placed[i];
            Assert.InRange(p.X + sizes[i].W, 0, pages[p.Page].W);
            Assert.InRange(p.Y + sizes[i].H, 0, pages[p.Page].H);
            for (var j = 0; j < i; j++)
            {
                var q = placed[j];
                if (q.Page != p.Page) continue;
                // Two rectangles are apart when one ends at or before the start of the other on
                // either axis, so touching edges pass. Taking only j < i checks each pair once.
                var apart = p.X + sizes[i].W <= q.X || q.X + sizes[j].W <= p.X || p.Y + sizes[i].H <= q.Y || q.Y + sizes[j].H <= p.Y;
                Assert.True(apart, $"pictures {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void Pages_hold_no_empty_half_behind_a_large_picture()
    {
        // Two boards and the small art: each board on a page of its own size, the rest on one page cut to its content.
        var sizes = new List<(int W, int H)> { (1024, 1024), (1024, 1024) };
        for (var i = 0; i < 60; i++) sizes.Add((160, 160));
        ShelfPacker.Pack(sizes, 2048, 6, out var pages);
        Assert.Equal(3, pages.Count);
        Assert.Equal((1036, 1036), pages[0]);
        Assert.Equal((1036, 1036), pages[1]);
        Assert.Equal((11 * 172, 6 * 172), pages[2]); // 11 to a shelf, 6 shelves
    }

    [Theory]
    // amount, origin, clockwise, expected edge points (x,y pairs, half size 1 x 1)
    [InlineData(0.25f, 0, true, new[] { 0f, -1f, -1f, -1f, -1f, 0f })]          // bottom, clockwise to the left
    [InlineData(0.25f, 0, false, new[] { 0f, -1f, 1f, -1f, 1f, 0f })]           // bottom, counter-clockwise to the right
    [InlineData(0.5f, 2, true, new[] { 0f, 1f, 1f, 1f, 1f, -1f, 0f, -1f })]     // top, clockwise through two corners
    [InlineData(0.1f, 1, false, new[] { 1f, 0f, 1f, 0.72654f })]                 // right, a sliver up to 36 degrees
    public void Radial_fill_walks_the_rectangle_edge_through_each_corner(float amount, int origin, bool clockwise, float[] expected)
    {
        var pts = new Vector2[8];
        // For the sliver, 0.1 of a turn is 36 degrees: the ray meets the right edge at y = tan 36°
        // = 0.72654, short of the corner at 45 degrees, so two points come out.
        var n = RadialFill.EdgePoints(1f, 1f, amount, origin, clockwise, pts);
        Assert.Equal(expected.Length / 2, n);
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(expected[i * 2], pts[i].X, 3);
            Assert.Equal(expected[i * 2 + 1], pts[i].Y, 3);
        }
    }

    /// <summary>
    /// A negative amount counts as empty, not as a turn the other way.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void An_empty_radial_fill_draws_nothing(float amount) =>
        Assert.Equal(0, RadialFill.EdgePoints(1f, 1f, amount, 0, true, new Vector2[8]));
}
