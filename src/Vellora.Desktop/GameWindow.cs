using Vellora.Engine.Input;
using System.Numerics;
using Raylib_cs;
using Vellora.Desktop.Rendering;

namespace Vellora.Desktop;

/// <summary>
/// The resizable, high-DPI aware window with the letterboxed canvas, full-screen toggling, the
/// short screen shake that stands in for vibration, and PNG capture of the back buffer.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public static readonly Color Letterbox = new(12, 9, 34, 255);

    private readonly Random _shakeRandom = new();
    private double _shakeUntil;
    private double _now;

    public GameWindow(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is a display available?)");
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc means "back" in the game
        Raylib.SetTargetFPS(0);               // the frame loop paces itself
        Rlgl.DisableBackfaceCulling();        // mirrored pictures must not vanish
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>The refresh rate of the window's display; 0 when the display does not say.</summary>
    public static int DisplayRate => Math.Max(0, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));

    public CanvasViewport Viewport
    {
        get
        {
            var v = CanvasViewport.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (_now >= _shakeUntil) return v;
            var strength = (float)(_shakeUntil - _now) / 0.35f * 12f * v.Scale;
            return v with
            {
                OffsetX = v.OffsetX + ((float)_shakeRandom.NextDouble() * 2 - 1) * strength,
                OffsetY = v.OffsetY + ((float)_shakeRandom.NextDouble() * 2 - 1) * strength,
            };
        }
    }

    public void Tick(double now) => _now = now;

    /// <summary>A short shake of the whole picture.</summary>
    public void Shake(double seconds = 0.35) => _shakeUntil = _now + seconds;

    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    private int _scale = 100;

    /// <summary>
    /// The interface size: the window becomes that share of its default size, kept on the
    /// screen (a screen too small for it gets the largest window of the same shape that fits).
    /// A full-screen window keeps its size and takes the new one when it leaves full screen.
    /// </summary>
    public void ApplyScale(int percent)
    {
        if (percent == _scale || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen()) return;
        _scale = percent;
        var (w, h) = ScaledSize(percent, Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor()), Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor()));
        Raylib.SetWindowSize(w, h);
    }

    /// <summary>The window size for <paramref name="percent"/> on a screen of the given size (0: unknown).</summary>
    public static (int Width, int Height) ScaledSize(int percent, int screenWidth, int screenHeight)
    {
        float w = DefaultWidth * percent / 100f, h = DefaultHeight * percent / 100f;
        // Room for the title bar and a panel.
        float fit = MathF.Min(screenWidth > 0 ? screenWidth * 0.95f / w : 1f, screenHeight > 0 ? screenHeight * 0.9f / h : 1f);
        if (fit < 1f) { w *= fit; h *= fit; }
        return ((int)MathF.Round(w), (int)MathF.Round(h));
    }

    /// <summary>Writes what was last drawn to a PNG file; false when it could not.</summary>
    public static bool SavePng(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            return img.Width > 0 && Raylib.ExportImage(img, path);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public void Dispose() => Raylib.CloseWindow();
}
