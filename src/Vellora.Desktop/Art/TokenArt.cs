namespace Vellora.Desktop.Art;

/// <summary>A glossy token seen from above: soft shadow, dark rim, white ring, domed colour top.</summary>
public static class TokenArt
{
    public static Bitmap Paint(int size, Rgba color)
    {
        var bmp = new Bitmap(size, size);
        float s = size, cx = s / 2f, cy = s * 0.47f, r = s * 0.4f;
        bmp.Fill(Shape.Ellipse(cx, cy + r * 0.22f, r * 1.02f, r * 0.98f), new Rgba(0.05f, 0.02f, 0.12f, 0.45f), s * 0.08f);
        bmp.Fill(Shape.Circle(cx, cy + r * 0.1f, r), color.Shade(-0.45f));
        bmp.Fill(Shape.Circle(cx, cy, r), color.Shade(-0.25f));
        bmp.Fill(Shape.Circle(cx, cy, r * 0.9f), Bitmap.Vertical(cy - r, cy + r, Rgba.White, Rgba.Hex("E4E0EA")));
        var top = Shape.Circle(cx, cy, r * 0.68f);
        bmp.Fill(top, Bitmap.Radial(cx - r * 0.2f, cy - r * 0.25f, r * 0.95f, color.Shade(0.35f), color.Shade(-0.18f)));
        bmp.Fill(Shape.Circle(cx, cy, r * 0.3f), Bitmap.Radial(cx, cy - r * 0.1f, r * 0.35f, color.Shade(0.15f), color.Shade(-0.1f)));
        bmp.Fill(Shape.Ellipse(cx - r * 0.2f, cy - r * 0.36f, r * 0.3f, r * 0.15f).Rotate(cx - r * 0.2f, cy - r * 0.36f, -20f),
            Rgba.White.WithAlpha(0.55f), s * 0.03f);
        return bmp;
    }
}
