/*
 * Paints a small rounded flag for a country code, with a globe for a code that has no case of its
 * own. Paint builds the rounded body, wraps it with the bitmap in a Clip, and lets the chosen case
 * lay its colours down back to front through that Clip. Stripes handles the plain bands,
 * horizontal or vertical, and other cases add shapes over them. The border goes on last, directly
 * on the bitmap.
 */
namespace Vellora.Desktop.Art;

/// <summary>Flags of a few common countries (lower-case ISO codes) and a generic fallback.</summary>
public static class FlagArt
{
    /// <summary>
    /// Has no case in Paint, so it reaches the default branch, as does an unknown, upper-case or
    /// null code.
    /// </summary>
    public const string Generic = "generic";

    /// <summary>
    /// A new country needs an entry here and a case in Paint; with the entry alone it would get the
    /// globe.
    /// </summary>
    public static readonly string[] Codes = { "in", "us", "gb", "de", "fr", "it", "es", "br", "ng", "pk", "bd", "id", "jp", "ca", "ru", "tr", Generic };

    public static Bitmap Paint(int width, string code)
    {
        // The cast drops the fraction: a width of 64 gives 42.24, so 42 rows.
        var h = (int)(width * 0.66f);
        var bmp = new Bitmap(width, h);
        float w = width, r = w * 0.08f;
        // Inset by one pixel on each side, which leaves room for the border at the bitmap's edge.
        var body = Shape.RoundRect(1, 1, w - 2, h - 2, r);
        var g = new Clip(bmp, body);
        switch (code)
        {
            case "in":
                Stripes(g, w, h, false, "FF9933", "FFFFFF", "138808");
                g.Fill(Shape.Circle(w / 2, h / 2f, h * 0.12f).Outline(h * 0.03f), Rgba.Hex("000080"));
                break;
            case "us":
                g.Fill(Shape.Rect(0, 0, w, h), Rgba.White);
                // Steps by two, so seven red bands (0, 2, up to 12) leave six white ones showing
                // from the base.
                for (var i = 0; i < 13; i += 2) g.Fill(Shape.Rect(0, i * h / 13f, w, h / 13f + 0.5f), Rgba.Hex("B22234"));
                g.Fill(Shape.Rect(0, 0, w * 0.42f, h * 0.54f), Rgba.Hex("3C3B6E"));
                for (var i = 0; i < 3; i++)
                    for (var j = 0; j < 3; j++) g.Fill(Shape.Star(w * (0.08f + i * 0.13f), h * (0.1f + j * 0.17f), h * 0.05f, h * 0.02f), Rgba.White);
                break;
            case "gb":
                g.Fill(Shape.Rect(0, 0, w, h), Rgba.Hex("012169"));
                // Diagonals go first and the upright cross covers them; in both, a wide white
                // shape lies under a narrower red one. The upright arms are 0.34h and 0.2h thick,
                // which leaves 0.07h of white on each side.
                g.Fill(Shape.Segment(0, 0, w, h, h * 0.2f).Union(Shape.Segment(w, 0, 0, h, h * 0.2f)), Rgba.White);
                g.Fill(Shape.Segment(0, 0, w, h, h * 0.07f).Union(Shape.Segment(w, 0, 0, h, h * 0.07f)), Rgba.Hex("C8102E"));
                g.Fill(Shape.Rect(w / 2 - h * 0.17f, 0, h * 0.34f, h).Union(Shape.Rect(0, h * 0.33f, w, h * 0.34f)), Rgba.White);
                g.Fill(Shape.Rect(w / 2 - h * 0.1f, 0, h * 0.2f, h).Union(Shape.Rect(0, h * 0.4f, w, h * 0.2f)), Rgba.Hex("C8102E"));
                break;
            case "de": Stripes(g, w, h, false, "000000", "DD0000", "FFCE00"); break;
            case "fr": Stripes(g, w, h, true, "0055A4", "FFFFFF", "EF4135"); break;
            case "it": Stripes(g, w, h, true, "009246", "FFFFFF", "CE2B37"); break;
            case "es":
                // Yellow is listed twice to take half the height; the rectangle then repaints both
                // quarters as one band.
                Stripes(g, w, h, false, "AA151B", "F1BF00", "F1BF00", "AA151B");
                g.Fill(Shape.Rect(0, h * 0.25f, w, h * 0.5f), Rgba.Hex("F1BF00"));
                break;
            case "br":
                g.Fill(Shape.Rect(0, 0, w, h), Rgba.Hex("009C3B"));
                g.Fill(Shape.Polygon((w * 0.08f, h / 2f), (w / 2, h * 0.1f), (w * 0.92f, h / 2f), (w / 2, h * 0.9f)), Rgba.Hex("FFDF00"));
                g.Fill(Shape.Circle(w / 2, h / 2f, h * 0.22f), Rgba.Hex("002776"));
                break;
            case "ng": Stripes(g, w, h, true, "008751", "FFFFFF", "008751"); break;
            case "pk":
                g.Fill(Shape.Rect(0, 0, w, h), Rgba.Hex("01411C"));
                g.Fill(Shape.Rect(0, 0, w * 0.25f, h), Rgba.White);
                // The cut-out circle is smaller and shifted up and to the right, so what remains
                // is a crescent opening that way.
                g.Fill(Shape.Circle(w * 0.6f, h / 2f, h * 0.28f).Subtract(Shape.Circle(w * 0.66f, h * 0.44f, h * 0.24f)), Rgba.White);
                break;
            case "bd":
                g.Fill(Shape.Rect(0, 0, w, h), Rgba.Hex("006A4E"));
                g.Fill(Shape.Circle(w * 0.45f, h / 2f, h * 0.3f), Rgba.Hex("F42A41"));
                break;
            case "id": Stripes(g, w, h, false, "CE1126", "FFFFFF"); break;
            case "jp":
                g.Fill(Shape.Rect(0, 0, w, h), Rgba.White);
                g.Fill(Shape.Circle(w / 2, h / 2f, h * 0.3f), Rgba.Hex("BC002D"));
                break;
            case "ca":
                Stripes(g, w, h, true, "D80621", "FFFFFF", "FFFFFF", "D80621");
                g.Fill(Shape.Rect(w * 0.25f, 0, w * 0.5f, h), Rgba.White);
                g.Fill(Shape.Star(w / 2, h / 2f, h * 0.3f, h * 0.13f, 7), Rgba.Hex("D80621"));
                break;
            case "ru": Stripes(g, w, h, false, "FFFFFF", "0039A6", "D52B1E"); break;
            case "tr":
                g.Fill(Shape.Rect(0, 0, w, h), Rgba.Hex("E30A17"));
                g.Fill(Shape.Circle(w * 0.38f, h / 2f, h * 0.25f).Subtract(Shape.Circle(w * 0.43f, h / 2f, h * 0.2f)), Rgba.White);
                g.Fill(Shape.Star(w * 0.6f, h / 2f, h * 0.12f, h * 0.05f, 5, -90f), Rgba.White);
                break;
            default: // a neutral globe flag
                g.Fill(Shape.Rect(0, 0, w, h), Bitmap.Vertical(0, h, Rgba.Hex("74B9FF"), Rgba.Hex("0984E3")));
                g.Fill(Shape.Circle(w / 2, h / 2f, h * 0.3f).Outline(h * 0.04f), Rgba.White);
                g.Fill(Shape.Ellipse(w / 2, h / 2f, h * 0.13f, h * 0.3f).Outline(h * 0.035f), Rgba.White);
                g.Fill(Shape.Rect(w / 2 - h * 0.3f, h / 2f - h * 0.017f, h * 0.6f, h * 0.035f), Rgba.White);
                break;
        }
        // Bypasses the Clip so the body does not trim the line, and comes last so no flag colour
        // covers it.
        bmp.Fill(body.Outline(1.5f), Rgba.Black.WithAlpha(0.25f));
        return bmp;
    }

    /// <summary>
    /// Splits the flag evenly among the colours, in the order given.
    /// </summary>
    private static void Stripes(Clip g, float w, float h, bool vertical, params string[] hex)
    {
        for (var i = 0; i < hex.Length; i++)
        {
            // Each band runs one pixel into the next, which then paints over it, so no gap shows
            // at the join. With w = 90 and three colours they span 0 to 31, 30 to 61 and 60 to 91;
            // the Clip cuts the last overhang.
            var shape = vertical
                ? Shape.Rect(i * w / hex.Length, 0, w / hex.Length + 1, h)
                : Shape.Rect(0, i * h / hex.Length, w, h / hex.Length + 1);
            g.Fill(shape, Rgba.Hex(hex[i]));
        }
    }

    /// <summary>
    /// Intersects each shape with the body, so cases can draw full rectangles and still leave the
    /// rounded corners unpainted.
    /// </summary>
    private sealed class Clip(Bitmap bmp, Shape body)
    {
        public void Fill(Shape s, Rgba color) => bmp.Fill(s.Intersect(body), color);
        public void Fill(Shape s, Func<float, float, Rgba> paint) => bmp.Fill(s.Intersect(body), paint);
    }
}
