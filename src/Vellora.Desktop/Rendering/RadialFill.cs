using System.Numerics;

namespace Vellora.Desktop.Rendering;

/// <summary>
/// The polygon of a 360-degree radial fill of a rectangle: the centre, then points on the
/// rectangle's edge from the start direction through every corner passed to the end direction.
/// Origin 0 starts at the bottom, 1 right, 2 top, 3 left (y up).
/// </summary>
public static class RadialFill
{
    /// <summary>Writes the fan's edge points (in rectangle-local units, centre at 0,0) and returns how many.</summary>
    public static int EdgePoints(float halfW, float halfH, float amount, int origin, bool clockwise, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f || halfW <= 0f || halfH <= 0f) return 0;
        var start = (((origin % 4) + 4) % 4) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        var sweep = amount * 360f * (clockwise ? -1f : 1f);
        var n = 0;
        points[n++] = OnEdge(halfW, halfH, start);
        // Corners lie at ±atan(h/w) and 180 ∓ that; visit those strictly inside the sweep in order.
        var ca = MathF.Atan2(halfH, halfW) * 180f / MathF.PI;
        Span<float> corners = stackalloc float[] { ca, 180f - ca, 180f + ca, 360f - ca };
        var dir = MathF.Sign(sweep);
        var total = MathF.Abs(sweep);
        // Walk the corners in sweep order by their offset from the start.
        Span<float> offsets = stackalloc float[8];
        var k = 0;
        for (var turn = 0; turn < 2; turn++)
            foreach (var c in corners)
            {
                var off = Mod((c - start) * dir, 360f) + turn * 360f;
                if (off > 0.0001f && off < total - 0.0001f) offsets[k++] = off;
            }
        offsets[..k].Sort();
        for (var i = 0; i < k; i++) points[n++] = OnEdge(halfW, halfH, start + dir * offsets[i]);
        points[n++] = OnEdge(halfW, halfH, start + sweep);
        return n;
    }

    public static Vector2 OnEdge(float halfW, float halfH, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var t = MathF.Min(MathF.Abs(c) > 1e-6f ? halfW / MathF.Abs(c) : float.MaxValue, MathF.Abs(s) > 1e-6f ? halfH / MathF.Abs(s) : float.MaxValue);
        return new Vector2(c * t, s * t);
    }

    private static float Mod(float a, float m) => ((a % m) + m) % m;
}
