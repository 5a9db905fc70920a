using System.Numerics;

namespace Vellora.Engine.Input;

/// <summary>
/// Letterboxes the 1080 x 1920 portrait canvas (origin at its centre, y up) into a window of any
/// size (origin top-left, y down), keeping the aspect and centring it.
/// </summary>
public readonly record struct CanvasViewport(float Scale, float OffsetX, float OffsetY)
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    public static CanvasViewport For(float windowWidth, float windowHeight)
    {
        var scale = MathF.Max(1e-4f, MathF.Min(windowWidth / CanvasWidth, windowHeight / CanvasHeight));
        return new CanvasViewport(scale, (windowWidth - CanvasWidth * scale) / 2f, (windowHeight - CanvasHeight * scale) / 2f);
    }

    public Vector2 ToScreen(Vector2 canvas) =>
        new(OffsetX + (canvas.X + CanvasWidth / 2f) * Scale, OffsetY + (CanvasHeight / 2f - canvas.Y) * Scale);

    public Vector2 ToCanvas(Vector2 screen) =>
        new((screen.X - OffsetX) / Scale - CanvasWidth / 2f, CanvasHeight / 2f - (screen.Y - OffsetY) / Scale);

    /// <summary>The same mapping as a matrix, to be composed after a node's local-to-world matrix.</summary>
    public Matrix4x4 CanvasToScreen =>
        new(Scale, 0, 0, 0,
            0, -Scale, 0, 0,
            0, 0, 1, 0,
            OffsetX + CanvasWidth / 2f * Scale, OffsetY + CanvasHeight / 2f * Scale, 0, 1);
}
