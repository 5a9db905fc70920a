using Vellora.Engine.Input;
using System.Numerics;
using Vellora.Desktop.Rendering;

namespace Vellora.Desktop.Tests;

public class ViewportTests
{
    [Theory]
    // window w, h, expected scale, offset x, offset y
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1080, 960, 0.5f, 270f, 0f)]   // wide window: bars left and right
    [InlineData(540, 1200, 0.5f, 0f, 120f)]   // tall window: bars above and below
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    public void Letterboxes_the_portrait_canvas_centred(float w, float h, float scale, float ox, float oy)
    {
        var v = CanvasViewport.For(w, h);
        Assert.Equal(scale, v.Scale, 4);
        Assert.Equal(ox, v.OffsetX, 3);
        Assert.Equal(oy, v.OffsetY, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 270f, 480f)]         // canvas centre is the window centre
    [InlineData(-540f, 960f, 0f, 0f)]        // top-left corner (y up on the canvas)
    [InlineData(540f, -960f, 540f, 960f)]    // bottom-right corner
    public void Maps_canvas_points_to_the_window_and_back(float cx, float cy, float sx, float sy)
    {
        var v = CanvasViewport.For(540, 960);
        var screen = v.ToScreen(new Vector2(cx, cy));
        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
        var matrix = Vector2.Transform(new Vector2(cx, cy), v.CanvasToScreen);
        Assert.Equal(screen, matrix);
        var back = v.ToCanvas(screen);
        Assert.Equal(cx, back.X, 3);
        Assert.Equal(cy, back.Y, 3);
    }

    [Theory]
    // percent, screen w, h, expected window w, h
    [InlineData(100, 2560, 1440, 540, 960)]
    [InlineData(150, 2560, 1440, 729, 1296)]    // 1440 high would not leave room for the title bar
    [InlineData(200, 3840, 2160, 1080, 1920)]
    [InlineData(200, 1920, 1080, 547, 972)]     // kept on a small screen, same shape
    [InlineData(125, 0, 0, 675, 1200)]          // the screen does not say: as asked
    public void The_interface_size_scales_the_window_within_the_screen(int percent, int screenW, int screenH, int w, int h)
    {
        var (width, height) = GameWindow.ScaledSize(percent, screenW, screenH);
        Assert.Equal(h, height);
        Assert.InRange(width, w - 1, w + 1);
    }
}
