/*
 * Paints the larger interface pictures in layers, from back to front, so the order of the fills
 * decides what stays visible. Jobs hands out named work items: the stretchable plates go through
 * Slab, the simple stencils through Single, and the background through Backdrop. Each item builds
 * its own bitmap when invoked, so items do not depend on one another. Emblem is not among the
 * jobs; the logo painter calls it directly.
 */
namespace Vellora.Desktop.Art;

/// <summary>Panels, buttons, discs, rings, glow, the backdrop and the emblem of the logo.</summary>
public static class UiArt
{
    /// <summary>Corner radius of panels and buttons in picture pixels (two pixels per canvas unit).</summary>
    public const int Radius = 48;

    /// <summary>Shadow room around panels and buttons in picture pixels.</summary>
    public const int Margin = 28;

    /// <summary>A nine-slice panel or button: gradient body, top light, bottom lip, soft shadow.</summary>
    public static ArtPiece Slab(string name, Rgba top, Rgba bottom, Rgba rim, bool raised)
    {
        // The body is 128 pixels: two corners of 48 and a straight run of 32. With a margin of 28
        // on both sides the picture is 184.
        const int body = Radius * 2 + 32;
        const int size = body + Margin * 2;
        var bmp = new Bitmap(size, size);
        var shape = Shape.RoundRect(Margin, Margin, body, body, Radius);
        bmp.Shadow(shape, 0, raised ? 10 : 8, 22, raised ? 0.5f : 0.45f);
        // The dark full-height shape goes under a face that is 8 pixels shorter, so a strip of it
        // shows at the bottom as the lip. Flat panels use the full shape as their face and need no
        // strip.
        if (raised) bmp.Fill(shape, bottom.Shade(-0.3f));
        var face = raised ? Shape.RoundRect(Margin, Margin, body, body - 8, Radius) : shape;
        bmp.Fill(face, Bitmap.Vertical(Margin, Margin + body, top, bottom));
        // The band is centred 2 pixels inside the edge and 3 wide, so it covers 0.5 to 3.5 pixels
        // inwards and never spills over the face.
        bmp.Fill(face.Grow(-2f).Outline(3f), rim);
        if (raised)
            bmp.Fill(Shape.RoundRect(Margin + 14, Margin + 8, body - 28, Radius * 0.8f, Radius * 0.4f), Rgba.White.WithAlpha(0.22f), 6f);
        // 28 + 48 + 4 = 80 pixels clear the margin and the rounded corner with 4 to spare, leaving
        // 184 - 160 = 24 in the middle.
        return new ArtPiece(name, bmp, Margin + Radius + 4, Margin);
    }

    /// <summary>The plain rounded rectangle drawn for names without art.</summary>
    public const string RoundedName = "ui/rounded";

    /// <summary>
    /// An iterator of delegates: walking through it paints nothing, and the cost falls on whoever
    /// invokes an item. Invoking the same item twice paints twice.
    /// </summary>
    public static IEnumerable<Func<ArtPiece>> Jobs()
    {
        // The border equals the corner radius, which leaves 64 - 48 = 16 pixels between the
        // corners.
        yield return () => Single(RoundedName, 64, b => b.Fill(Shape.RoundRect(0, 0, 64, 64, 24), Rgba.White)) with { Border = 24 };
        // Panels are light so that the image colour tints them; the rim stays a touch brighter.
        yield return () => Slab("ui/panel", Rgba.Hex("F4F2FA"), Rgba.Hex("C9C3DD"), Rgba.White, false);
        yield return () => Slab("ui/button_green", Rgba.Hex("5FD38D"), Rgba.Hex("1E9E55"), Rgba.Hex("B8F5CF", 0.6f), true);
        yield return () => Slab("ui/button_gold", Rgba.Hex("FFD65C"), Rgba.Hex("E79A00"), Rgba.Hex("FFF1B8", 0.7f), true);
        yield return () => Slab("ui/button_blue", Rgba.Hex("5EA2FF"), Rgba.Hex("2463D1"), Rgba.Hex("C2DCFF", 0.6f), true);
        // Leaderboard rows of the first three ranks: gold, silver and bronze plates.
        yield return () => Slab("ui/cell_gold", Rgba.Hex("8A6A12"), Rgba.Hex("4E3A06"), Rgba.Hex("FFD65C", 0.9f), false);
        yield return () => Slab("ui/cell_silver", Rgba.Hex("6B7280"), Rgba.Hex("3B4150"), Rgba.Hex("E5E7EB", 0.9f), false);
        yield return () => Slab("ui/cell_bronze", Rgba.Hex("7C4A22"), Rgba.Hex("45260E"), Rgba.Hex("E0A070", 0.9f), false);
        yield return () => Slab("ui/button_red", Rgba.Hex("FF7A7A"), Rgba.Hex("C93838"), Rgba.Hex("FFD0D0", 0.6f), true);
        yield return () => Single("ui/round", 128, b => b.Fill(Shape.Circle(64, 64, 62), Rgba.White));
        // A band of 12 around radius 56 covers 50 to 62, so its outer edge matches the disc of
        // "ui/round".
        yield return () => Single("ui/ring", 128, b => b.Fill(Shape.Circle(64, 64, 56).Outline(12), Rgba.White));
        yield return () => Single("ui/glow", 128, b => b.Fill(Shape.Circle(64, 64, 40), (x, y) =>
        {
            // d is 0 at the centre and 1 at 64 pixels, the middle of each side. The power makes
            // the light fall off faster than a straight line: halfway out, 0.5 to the power 1.6 is
            // about 0.33. The clamp keeps the corners, where d exceeds 1, from giving a negative
            // base.
            var d = MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64)) / 64f;
            return Rgba.White.WithAlpha(MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 1.6f));
        }, 48f));
        // The rectangle overshoots by 2 pixels all round, so its softened edge falls outside the
        // picture and the border pixels stay fully white. Backdrop does the same.
        yield return () => Single("ui/white", 8, b => b.Fill(Shape.Rect(-2, -2, 12, 12), Rgba.White));
        yield return () => new ArtPiece("bg/main", Backdrop(360, 640));
    }

    private static ArtPiece Single(string name, int size, Action<Bitmap> paint)
    {
        var bmp = new Bitmap(size, size);
        paint(bmp);
        return new ArtPiece(name, bmp);
    }

    /// <summary>Deep violet to indigo with soft light blobs and faint stars.</summary>
    public static Bitmap Backdrop(int w, int h)
    {
        var bmp = new Bitmap(w, h);
        bmp.Fill(Shape.Rect(-2, -2, w + 4, h + 4), Bitmap.Vertical(0, h, Rgba.Hex("4A1F8C"), Rgba.Hex("15185A")));
        bmp.Fill(Shape.Circle(w * 0.15f, h * 0.12f, w * 0.45f), Rgba.Hex("9B51E0", 0.18f), w * 0.5f);
        bmp.Fill(Shape.Circle(w * 0.95f, h * 0.55f, w * 0.5f), Rgba.Hex("2F80ED", 0.14f), w * 0.6f);
        bmp.Fill(Shape.Circle(w * 0.2f, h * 0.95f, w * 0.45f), Rgba.Hex("EB5757", 0.08f), w * 0.5f);
        // The fixed seed gives the same stars on each run. The draws are taken in the order x, y,
        // radius, alpha, so adding or reordering one changes the whole sky.
        var rng = new Random(7);
        for (var i = 0; i < 60; i++)
        {
            float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * h, r = 0.4f + (float)rng.NextDouble() * 1.1f;
            bmp.Fill(Shape.Circle(x, y, r), Rgba.White.WithAlpha(0.15f + (float)rng.NextDouble() * 0.35f), 1.5f);
        }
        return bmp;
    }

    /// <summary>The emblem: a four-colour board centre in a gold-rimmed disc with a crown and a die.</summary>
    public static Bitmap Emblem(int size)
    {
        var bmp = new Bitmap(size, size);
        float s = size, c = s / 2f, r = s * 0.36f;
        // The disc's centre is 0.04 s below the picture's. The quarters, the die and its pips turn
        // about that same point, so the offset must change in all of them together.
        var disc = Shape.Circle(c, c + s * 0.04f, r);
        bmp.Shadow(disc, 0, s * 0.02f, s * 0.05f, 0.5f);
        // The rim is a larger gold disc; the quarters then cover all but its outer 0.03 s.
        bmp.Fill(disc.Grow(s * 0.03f), Bitmap.Vertical(c - r, c + r, Palette.Gold.Shade(0.45f), Palette.Gold.Shade(-0.3f)));
        for (var k = 0; k < 4; k++)
        {
            // A right-angled wedge from the disc's centre, long enough to pass the edge, is turned
            // and then clipped to the disc. Turning is clockwise, so k = 0 is the bottom, 1 the
            // left, 2 the top and 3 the right.
            var quarter = Shape.Polygon((c, c + s * 0.04f), (c - r * 2, c + s * 0.04f + r * 2), (c + r * 2, c + s * 0.04f + r * 2))
                .Rotate(c, c + s * 0.04f, 90f * k).Intersect(disc);
            bmp.Fill(quarter, Palette.Seats[k]);
        }
        bmp.Fill(disc.Outline(s * 0.012f), Rgba.White.WithAlpha(0.8f));
        var die = Shape.RoundRect(c - s * 0.12f, c - s * 0.08f, s * 0.24f, s * 0.24f, s * 0.05f).Rotate(c, c + s * 0.04f, 12f);
        bmp.Shadow(die, 0, s * 0.015f, s * 0.03f, 0.5f);
        bmp.Fill(die, Bitmap.Vertical(c - s * 0.1f, c + s * 0.16f, Rgba.White, Rgba.Hex("E6E1F0")));
        // Pips are placed on the upright die in steps of 0.06 s, then turned by the die's own 12
        // degrees so they stay aligned with it.
        foreach (var (px, py) in DiceArt.Value(5))
            bmp.Fill(Shape.Circle(c + px * s * 0.06f, c + s * 0.04f + py * s * 0.06f, s * 0.02f).Rotate(c, c + s * 0.04f, 12f), Palette.Ink);
        // The crown's base, at crownTop + 0.06 s, works out to c + 0.04 s - r, the top of the
        // disc, so it overlaps the gold rim.
        var crownTop = c - r - s * 0.02f;
        var crown = Shape.Polygon((c - s * 0.16f, crownTop - s * 0.1f), (c - s * 0.08f, crownTop - s * 0.02f), (c, crownTop - s * 0.14f),
            (c + s * 0.08f, crownTop - s * 0.02f), (c + s * 0.16f, crownTop - s * 0.1f), (c + s * 0.13f, crownTop + s * 0.06f), (c - s * 0.13f, crownTop + s * 0.06f));
        bmp.Shadow(crown, 0, s * 0.01f, s * 0.02f, 0.5f);
        bmp.Fill(crown, Bitmap.Vertical(crownTop - s * 0.14f, crownTop + s * 0.06f, Palette.Gold.Shade(0.5f), Palette.Gold.Shade(-0.15f)));
        return bmp;
    }
}
