/*
 * Bounds a node by the extremes of its four transformed corners, then narrows nested bounds by
 * intersection, starting from an unbounded value that leaves the other box unchanged.
 */
using System.Numerics;

namespace Vellora.Engine.Input;

/// <summary>An axis-aligned box in window pixels that clips drawing and taps.</summary>
public readonly record struct ScreenClip(float X0, float Y0, float X1, float Y1)
{
    public static readonly ScreenClip None = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    public bool IsInfinite => float.IsNegativeInfinity(X0);

    /// <summary>
    /// Intersecting disjoint boxes crosses the edges instead of failing: X 0..10 with 20..30 gives
    /// X0 = 20, X1 = 10, which counts as empty here.
    /// </summary>
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public bool Contains(Vector2 p) => p.X >= X0 && p.X <= X1 && p.Y >= Y0 && p.Y <= Y1;

    public ScreenClip Intersect(ScreenClip o) =>
        new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));

    /// <summary>The screen box around a node's rectangle.</summary>
    public static ScreenClip Around(Rect r, Matrix4x4 toScreen)
    {
        // All four corners are needed because a rotation or mirroring in the matrix can make any
        // of them the extreme; a rotated rectangle gets a box larger than itself.
        var a = Vector2.Transform(new Vector2(r.X, r.Y), toScreen);
        var b = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), toScreen);
        var c = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), toScreen);
        var d = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), toScreen);
        return new ScreenClip(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }
}
