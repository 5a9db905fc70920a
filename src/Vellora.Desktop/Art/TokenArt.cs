namespace Vellora.Desktop.Art;

/// <summary>
/// A glossy marker pin in a seat colour: a round head with a white inset, tapering to a tip at
/// the very bottom of the picture, which stands on the square's centre, over a soft shadow.
/// The picture is 5 wide to 8 high.
/// </summary>
public static class TokenArt
{
    public const float Aspect = 0.625f;

    /// <param name="mark">the colour whose shape goes on the head (colour-blind marks), or null for the plain pin</param>
    public static Bitmap Paint(int height, Rgba color, int? mark = null)
    {
        var w = (int)MathF.Round(height * Aspect);
        var bmp = new Bitmap(w, height);
        float s = w, cx = s / 2f, r = s * 0.42f, cy = r + s * 0.06f, tip = height - s * 0.05f;
        bmp.Fill(Shape.Ellipse(cx, tip - s * 0.03f, s * 0.3f, s * 0.08f), new Rgba(0.05f, 0.02f, 0.12f, 0.5f), s * 0.08f);
        var body = Marker(cx, cy, r, tip);
        bmp.Fill(body.Move(0, s * 0.03f), color.Shade(-0.5f));
        bmp.Fill(body, color.Shade(-0.3f));
        var face = Marker(cx, cy, r * 0.88f, tip - s * 0.08f);
        bmp.Fill(face, Bitmap.Radial(cx - r * 0.35f, cy - r * 0.4f, r * 2.1f, color.Shade(0.4f), color.Shade(-0.12f)));
        bmp.Fill(Shape.Circle(cx, cy, r * 0.5f), Rgba.White.WithAlpha(0.25f), s * 0.04f);
        // A marked pin gives its shape a wider white face, so it still reads on a small token.
        var inset = mark is null ? 0.42f : 0.74f;
        bmp.Fill(Shape.Circle(cx, cy, r * inset), Bitmap.Vertical(cy - r * inset, cy + r * inset, Rgba.White, Rgba.Hex("E6E2EE")));
        if (mark is { } colour) bmp.Fill(ColourMarks.Shape(colour, cx, cy, r * 1.12f), ColourMarks.Ink(), s * 0.02f);
        else bmp.Fill(Shape.Circle(cx, cy, r * 0.22f), Bitmap.Radial(cx, cy - r * 0.05f, r * 0.25f, color.Shade(0.2f), color.Shade(-0.15f)));
        bmp.Fill(Shape.Ellipse(cx - r * 0.45f, cy - r * 0.5f, r * 0.22f, r * 0.12f).Rotate(cx - r * 0.45f, cy - r * 0.5f, -35f),
            Rgba.White.WithAlpha(0.7f), s * 0.025f);
        return bmp;
    }

    /// <summary>A round head joined to a tip below it by the two tangent lines.</summary>
    private static Shape Marker(float cx, float cy, float r, float tip)
    {
        var d = tip - cy;
        var a = MathF.Asin(Math.Clamp(r / d, 0f, 0.99f));
        float tx = r * MathF.Cos(a), ty = r * MathF.Sin(a);
        var tail = Shape.Polygon((cx - tx, cy + ty), (cx + tx, cy + ty), (cx, tip));
        return Shape.Circle(cx, cy, r).Union(tail).Grow(-0.01f);
    }
}
