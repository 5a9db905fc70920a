/*
 * Paints small white glyphs by composing Shape geometry and filling it into a new square bitmap.
 * Paint picks the drawing by name, and Names lists the names it handles, so a new icon needs both
 * an entry there and a case in the switch. Coordinates are fractions of the requested size, which
 * lets one description serve different resolutions. Tail is separate from that list and is called
 * directly.
 */
namespace Vellora.Desktop.Art;

/// <summary>White glyphs for the table's controls, drawn on coloured discs by the screens: chat,
/// invite, menu, settings, share, exit, close, check, sound and vibrate; and the chat bubble's tail.</summary>
public static class TableIconArt
{
    public static readonly string[] Names =
    {
        "icon/chat", "icon/invite", "icon/menu", "icon/settings", "icon/share", "icon/exit",
        "icon/close", "icon/check", "icon/sound", "icon/vibrate",
    };

    /// <summary>
    /// A name without a case falls through the switch and returns the bitmap with nothing painted
    /// on it.
    /// </summary>
    public static Bitmap Paint(string name, int size)
    {
        var bmp = new Bitmap(size, size);
        // s is a float copy of the size, so the fractions do not suffer integer division; c is the
        // centre and w the usual stroke width.
        float s = size, c = s / 2f, w = s * 0.09f;
        var ink = Rgba.White;
        switch (name)
        {
            case "icon/chat":
            {
                // Bubble and tail are joined before filling. The tail's upper points, at 0.6 and
                // 0.66, lie above the bubble's lower edge at 0.7, so no gap shows.
                var cloud = Shape.RoundRect(s * 0.12f, s * 0.18f, s * 0.76f, s * 0.52f, s * 0.16f)
                    .Union(Shape.Polygon((s * 0.26f, s * 0.6f), (s * 0.46f, s * 0.66f), (s * 0.22f, s * 0.86f)));
                bmp.Fill(cloud, ink);
                // The dots are painted in green over the white, not cut out, so they must come
                // after the bubble. Their centres are at 0.33, 0.5 and 0.67 of the width.
                for (var i = -1; i <= 1; i++) bmp.Fill(Shape.Circle(c + i * s * 0.17f, s * 0.44f, s * 0.055f), Rgba.Hex("27AE60"));
                break;
            }
            case "icon/invite":
                bmp.Fill(Shape.Circle(s * 0.4f, s * 0.32f, s * 0.15f), ink);
                // The ellipse reaches from 0.56 down to 1.0; cutting it at 0.8 leaves shoulders
                // with a flat base.
                bmp.Fill(Shape.Ellipse(s * 0.4f, s * 0.78f, s * 0.28f, s * 0.22f).Intersect(Shape.Rect(0, 0, s, s * 0.8f)), ink);
                bmp.Fill(Shape.Segment(s * 0.78f, s * 0.28f, s * 0.78f, s * 0.56f, w), ink);
                bmp.Fill(Shape.Segment(s * 0.64f, s * 0.42f, s * 0.92f, s * 0.42f, w), ink);
                break;
            case "icon/menu":
                // Bars at heights 0.3, 0.5 and 0.7.
                for (var i = -1; i <= 1; i++) bmp.Fill(Shape.Segment(s * 0.22f, c + i * s * 0.2f, s * 0.78f, c + i * s * 0.2f, s * 0.1f), ink);
                break;
            case "icon/settings":
            {
                var gear = Shape.Circle(c, c, s * 0.27f);
                // Each tooth is made at the top and turned about the centre in steps of 45
                // degrees. It reaches inwards to 0.22 from the centre, inside the body's radius of
                // 0.27, so teeth and body merge.
                for (var i = 0; i < 8; i++)
                    gear = gear.Union(Shape.RoundRect(c - s * 0.07f, c - s * 0.42f, s * 0.14f, s * 0.2f, s * 0.03f).Rotate(c, c, i * 45f));
                // The hole is cut last, once the outline is complete.
                bmp.Fill(gear.Subtract(Shape.Circle(c, c, s * 0.12f)), ink);
                break;
            }
            case "icon/share":
            {
                (float X, float Y)[] dots = { (s * 0.72f, s * 0.24f), (s * 0.28f, c), (s * 0.72f, s * 0.76f) };
                // Both links end at dots[1], the left dot, so the order of the array matters here.
                bmp.Fill(Shape.Segment(dots[0].X, dots[0].Y, dots[1].X, dots[1].Y, s * 0.06f), ink);
                bmp.Fill(Shape.Segment(dots[2].X, dots[2].Y, dots[1].X, dots[1].Y, s * 0.06f), ink);
                foreach (var (x, y) in dots) bmp.Fill(Shape.Circle(x, y, s * 0.12f), ink);
                break;
            }
            case "icon/exit":
                // The outline straddles the frame's edge, half of the stroke on either side. The
                // arrow's shaft starts inside the frame at 0.42 and crosses its right side at
                // 0.56.
                bmp.Fill(Shape.RoundRect(s * 0.16f, s * 0.14f, s * 0.4f, s * 0.72f, s * 0.05f).Outline(w), ink);
                bmp.Fill(Shape.Segment(s * 0.42f, c, s * 0.86f, c, w), ink);
                bmp.Fill(Shape.Segment(s * 0.86f, c, s * 0.72f, c - s * 0.14f, w), ink);
                bmp.Fill(Shape.Segment(s * 0.86f, c, s * 0.72f, c + s * 0.14f, w), ink);
                break;
            case "icon/close":
                bmp.Fill(Shape.Segment(s * 0.24f, s * 0.24f, s * 0.76f, s * 0.76f, s * 0.12f), ink);
                bmp.Fill(Shape.Segment(s * 0.76f, s * 0.24f, s * 0.24f, s * 0.76f, s * 0.12f), ink);
                break;
            case "icon/check":
                bmp.Fill(Shape.Segment(s * 0.18f, s * 0.54f, s * 0.42f, s * 0.76f, s * 0.13f), ink);
                bmp.Fill(Shape.Segment(s * 0.42f, s * 0.76f, s * 0.84f, s * 0.26f, s * 0.13f), ink);
                break;
            case "icon/sound":
                bmp.Fill(Shape.Polygon((s * 0.14f, s * 0.38f), (s * 0.3f, s * 0.38f), (s * 0.5f, s * 0.18f), (s * 0.5f, s * 0.82f),
                    (s * 0.3f, s * 0.62f), (s * 0.14f, s * 0.62f)), ink);
                // Each wave is a full ring around the speaker's front edge. Keeping only what lies
                // right of 0.58 turns it into an arc clear of the speaker.
                foreach (var r in new[] { 0.16f, 0.3f })
                    bmp.Fill(Shape.Circle(s * 0.5f, c, s * r).Outline(s * 0.06f).Intersect(Shape.Rect(s * 0.58f, 0, s, s)), ink);
                break;
            case "icon/vibrate":
                bmp.Fill(Shape.RoundRect(s * 0.34f, s * 0.14f, s * 0.32f, s * 0.72f, s * 0.06f).Outline(s * 0.07f), ink);
                bmp.Fill(Shape.Circle(c, s * 0.74f, s * 0.03f), ink);
                foreach (var x in new[] { 0.2f, 0.8f })
                {
                    bmp.Fill(Shape.Segment(s * x, s * 0.34f, s * x, s * 0.66f, s * 0.06f), ink);
                    // A shorter, thinner bar goes 0.1 further out on the same side: 0.2 gives 0.1,
                    // and 0.8 gives 0.9.
                    bmp.Fill(Shape.Segment(s * (x < 0.5f ? x - 0.1f : x + 0.1f), s * 0.4f, s * (x < 0.5f ? x - 0.1f : x + 0.1f), s * 0.6f, s * 0.05f), ink);
                }
                break;
        }
        return bmp;
    }

    /// <summary>The chat bubble's tail: a triangle pointing left, flush with the bubble on the right.</summary>
    public static Bitmap Tail(int size)
    {
        var bmp = new Bitmap(size, size);
        float s = size;
        // The base lies on the picture's right border, so the tail can meet the bubble without a
        // gap.
        bmp.Fill(Shape.Polygon((0, s * 0.5f), (s, s * 0.1f), (s, s * 0.9f)), Rgba.White);
        return bmp;
    }
}
