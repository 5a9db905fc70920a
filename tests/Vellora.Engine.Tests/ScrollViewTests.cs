/*
 * Checks how a scroll view moves its content inside a window, by drag distance, by normalized
 * position and by a flick that glides on. Make builds a fresh world with a window, a content node
 * and the view, and runs one frame before handing them over. The tests then drive the view and
 * read the content's local Y, which is 0 at the top and grows as the list scrolls down. With 1000
 * of content in a 300 window the largest Y is 700.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class ScrollViewTests
{
    // A 400 x 300 window over a list 1000 high whose top starts at the window's top.
    private static (World World, ScrollView View, Node Content) Make(float contentHeight = 1000)
    {
        var world = new World();
        var window = world.Root.AddChild("window");
        window.Size = new Vector2(400, 300);
        var content = window.AddChild("content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // With the anchors and the pivot on the top edge, local Y reads directly as the distance
        // scrolled.
        content.Pivot = new Vector2(0.5f, 1);
        // The anchors span the window's width, so a width of 0 here adds nothing to it.
        content.Size = new Vector2(0, contentHeight);
        var view = window.AddComponent<ScrollView>();
        view.Content = content;
        world.Step(0.016);
        return (world, view, content);
    }

    [Theory]
    [InlineData(200f, 200f)]   // scrolls down the list
    [InlineData(-50f, 0f)]     // cannot pull past the top
    [InlineData(5000f, 700f)]  // cannot push past the bottom
    public void Scrolling_keeps_the_content_inside_the_window(float dy, float expectedY)
    {
        var (_, view, content) = Make();
        view.ScrollBy(new Vector2(30, dy));
        Assert.Equal(new Vector3(0, expectedY, 0), content.LocalPosition);
    }

    [Fact]
    public void Normalized_position_runs_from_top_to_bottom()
    {
        var (_, view, content) = Make();
        Assert.Equal(1f, view.NormalizedPosition.Y, 4);
        view.ScrollToBottom();
        Assert.Equal(700f, content.LocalPosition.Y, 3);
        Assert.Equal(0f, view.NormalizedPosition.Y, 4);
        view.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(350f, content.LocalPosition.Y, 3);
    }

    [Fact]
    public void Short_content_sticks_to_the_top()
    {
        var (_, view, content) = Make(contentHeight: 100);
        view.ScrollBy(new Vector2(0, 80));
        Assert.Equal(0f, content.LocalPosition.Y, 3);
        view.ScrollToBottom();
        Assert.Equal(0f, content.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_flick_glides_on_real_time_and_stops_at_the_edge()
    {
        var (world, view, content) = Make();
        world.Clock.TimeScale = 0;
        view.BeginDrag();
        // Released at 400 units a second, the content moves 400 * 0.1 = 40 in the next frame,
        // although game time stands still.
        view.EndDrag(new Vector2(0, 400));
        world.Step(0.1);
        float afterOneFrame = content.LocalPosition.Y;
        Assert.Equal(40f, afterOneFrame, 2);
        for (int i = 0; i < 100; i++) world.Step(0.1);
        Assert.InRange(content.LocalPosition.Y, afterOneFrame, 700f);
        Assert.Equal(Vector2.Zero, view.Velocity);

        view.EndDrag(new Vector2(0, 1e6f));
        // This frame would carry the content 100000 units, so it must be clamped to 700 and the
        // speed dropped at once.
        world.Step(0.1);
        Assert.Equal(700f, content.LocalPosition.Y, 3);
        Assert.Equal(Vector2.Zero, view.Velocity);
    }
}
