/*
 * Paints an avatar as vector shapes on a shaded disc and returns it as a new bitmap. Paint draws
 * the backdrop, wraps the bitmap in a Clip that cuts later shapes to the disc, and hands over to
 * Person for the first half of the indices or Animal for the second. Both lay shapes from back to
 * front, so the order of the fills decides what hides what, and both share Eyes and Smile. Lengths
 * are fractions of the picture size with y growing downwards, so a figure keeps its proportions at
 * any size. Nothing is kept between calls except the constant colour tables.
 */
namespace Vellora.Desktop.Art;

/// <summary>The sixteen built-in avatars: eight friendly faces and eight animals on round backdrops.</summary>
public static class AvatarArt
{
    /// <summary>
    /// ArtLibrary makes one sprite per index below this, avatar/0 to avatar/15. Raising it needs as
    /// many entries in Backdrops and a new split in Paint, which assumes two groups of eight.
    /// </summary>
    public const int Count = 16;

    /// <summary>
    /// Indexed by the avatar number, so it needs at least Count entries; the first row goes behind
    /// the people and the second behind the animals.
    /// </summary>
    private static readonly string[] Backdrops =
    {
        "56CCF2", "F2994A", "BB6BD9", "6FCF97", "EB5757", "2D9CDB", "F2C94C", "9B51E0",
        "27AE60", "F2994A", "56CCF2", "EB5757", "6FCF97", "BB6BD9", "2F80ED", "F2C94C",
    };

    /// <summary>
    /// Skins and Hairs are read with the same person number 0 to 7, so an entry in one pairs with
    /// the entry at the same place in the other.
    /// </summary>
    private static readonly string[] Skins = { "F5CBA7", "E0AC69", "C68642", "8D5524", "FFDBAC", "D1A27A", "F1C27D", "A0662D" };
    private static readonly string[] Hairs = { "2C1B10", "F2C94C", "6B3E26", "1A1A1A", "D35400", "3B2A20", "8E44AD", "4A2F1B" };

    /// <summary>
    /// An index past the end wraps round: 13 gives backdrop 13 and animal 13 % 8 = 5, the owl, and
    /// 29 gives the same picture. A negative index stays negative under % and fails at the
    /// Backdrops lookup.
    /// </summary>
    public static Bitmap Paint(int size, int index)
    {
        var bmp = new Bitmap(size, size);
        float s = size, c = s / 2f;
        // At size 192 the radius is 92.16, which leaves about 4 pixels clear on each side for the
        // anti-aliased rim.
        var disc = Shape.Circle(c, c, s * 0.48f);
        var bg = Rgba.Hex(Backdrops[index % Count]);
        bmp.Fill(disc, Bitmap.Radial(c, c * 0.7f, s * 0.6f, bg.Shade(0.3f), bg.Shade(-0.15f)));
        var clip = new Clip(bmp, disc);
        if (index % Count < 8) Person(clip, s, index % 8);
        else Animal(clip, s, index % 8);
        return bmp;
    }

    /// <summary>
    /// Intersects each shape with the disc before filling, so figures may be drawn oversized: a
    /// person's shirt runs down to 1.22 of the picture size and is cut along the round edge.
    /// </summary>
    private sealed class Clip(Bitmap bmp, Shape disc)
    {
        public void Fill(Shape s, Rgba color) => bmp.Fill(s.Intersect(disc), color);
        public void Fill(Shape s, Func<float, float, Rgba> paint) => bmp.Fill(s.Intersect(disc), paint);
    }

    /// <summary>
    /// The pair is mirrored about the picture's middle, so it only fits heads centred there. The
    /// white glint goes up and to the right in both eyes; its far edge is about 0.85r from the
    /// pupil's centre, so it stays inside the pupil.
    /// </summary>
    private static void Eyes(Clip g, float s, float y, float spread, float r, Rgba ink)
    {
        foreach (var dx in new[] { -spread, spread })
        {
            g.Fill(Shape.Circle(s / 2 + dx, y, r), ink);
            g.Fill(Shape.Circle(s / 2 + dx + r * 0.35f, y - r * 0.35f, r * 0.35f), Rgba.White);
        }
    }

    private static void Smile(Clip g, float s, float y, float w, Rgba ink)
    {
        // The mouth is the lower part of a ring centred 0.6w above y. The rectangle drops
        // everything above y - 0.2w, leaving a curve whose ends sit at y - 0.2w and whose lowest
        // point is near y + 0.4w.
        var arc = Shape.Circle(s / 2, y - w * 0.6f, w).Outline(s * 0.025f)
            .Intersect(Shape.Rect(0, y - w * 0.2f, s, s));
        g.Fill(arc, ink);
    }

    private static void Person(Clip g, float s, int k)
    {
        var skin = Rgba.Hex(Skins[k]);
        var hair = Rgba.Hex(Hairs[k]);
        float c = s / 2f, headY = s * 0.45f, hr = s * 0.22f;
        // Numbers k and k + 4 have the same remainder and the same parity, so they wear the same
        // shirt; they differ in skin, hair colour and extras.
        var shirt = Palette.Seats[k % 4].Shade(k % 2 == 0 ? -0.2f : 0.1f);
        g.Fill(Shape.RoundRect(c - s * 0.3f, s * 0.72f, s * 0.6f, s * 0.5f, s * 0.2f), shirt);
        // The neck ends at about 0.724s, just below the shirt's top at 0.72s, so no backdrop shows
        // between them.
        g.Fill(Shape.Rect(c - s * 0.06f, headY + hr * 0.7f, s * 0.12f, s * 0.12f), skin.Shade(-0.1f));
        // The hair reaches down to about 0.79s. Painted after the neck and shirt, it falls over
        // both; painted before the ears and head, it leaves the face uncovered.
        if (k is 1 or 4 or 6) // long hair behind the head
            g.Fill(Shape.RoundRect(c - hr * 1.25f, headY - hr * 1.15f, hr * 2.5f, hr * 2.7f, hr), hair);
        // Ears are centred on the head's edge and filled before it, so the head hides their inner
        // halves.
        g.Fill(Shape.Circle(c - hr, headY + s * 0.02f, s * 0.045f), skin.Shade(-0.05f));
        g.Fill(Shape.Circle(c + hr, headY + s * 0.02f, s * 0.045f), skin.Shade(-0.05f));
        g.Fill(Shape.Circle(c, headY, hr), Bitmap.Radial(c - hr * 0.3f, headY - hr * 0.4f, hr * 1.6f, skin.Shade(0.15f), skin.Shade(-0.08f)));
        // Hair on top in one of four cuts.
        var cap = Shape.Circle(c, headY - hr * 0.15f, hr * 1.05f).Intersect(Shape.Rect(0, 0, s, headY - hr * 0.35f));
        // The cap is a circle slightly larger than the head, cut off at about 0.37s, which keeps
        // the hairline above the eyes at about 0.46s. The default cut leaves the cap out and sets
        // five overlapping circles across the crown instead.
        switch (k % 4)
        {
            case 0: g.Fill(cap, hair); break;
            case 1: g.Fill(cap.Union(Shape.Circle(c + hr * 0.5f, headY - hr * 0.75f, hr * 0.5f)), hair); break;
            case 2:
                g.Fill(cap, hair);
                g.Fill(Shape.Circle(c, headY - hr * 1.2f, hr * 0.42f), hair);
                break;
            default:
                for (var i = -2; i <= 2; i++) g.Fill(Shape.Circle(c + i * hr * 0.45f, headY - hr * 0.85f, hr * 0.35f), hair);
                break;
        }
        var ink = Rgba.Hex("2B2235");
        Eyes(g, s, headY + hr * 0.05f, hr * 0.42f, s * 0.025f, ink);
        g.Fill(Shape.Circle(c - hr * 0.62f, headY + hr * 0.42f, s * 0.03f), Rgba.Hex("FF8A80", 0.45f));
        g.Fill(Shape.Circle(c + hr * 0.62f, headY + hr * 0.42f, s * 0.03f), Rgba.Hex("FF8A80", 0.45f));
        Smile(g, s, headY + hr * 0.55f, hr * 0.32f, ink);
        if (k == 5) // glasses
        {
            // The lenses use the same centres as the Eyes call above, so the two must move
            // together. The bridge spans 0.044s to each side of the middle and meets the lenses'
            // inner edges at about 0.042s.
            g.Fill(Shape.Circle(c - hr * 0.42f, headY + hr * 0.05f, s * 0.05f).Outline(s * 0.014f), ink);
            g.Fill(Shape.Circle(c + hr * 0.42f, headY + hr * 0.05f, s * 0.05f).Outline(s * 0.014f), ink);
            g.Fill(Shape.Segment(c - hr * 0.2f, headY + hr * 0.05f, c + hr * 0.2f, headY + hr * 0.05f, s * 0.012f), ink);
        }
    }

    private static void Animal(Clip g, float s, int k)
    {
        // Head centre and head radius, which place and scale all the features below; only eye
        // sizes and some line widths are taken from s directly.
        float c = s / 2f, y = s * 0.52f, r = s * 0.26f;
        var ink = Rgba.Hex("2B2235");
        switch (k)
        {
            case 0: // cat
            {
                var fur = Rgba.Hex("F2994A");
                g.Fill(Shape.Polygon((c - r, y - r * 0.2f), (c - r * 0.85f, y - r * 1.35f), (c - r * 0.2f, y - r * 0.85f)), fur);
                g.Fill(Shape.Polygon((c + r, y - r * 0.2f), (c + r * 0.85f, y - r * 1.35f), (c + r * 0.2f, y - r * 0.85f)), fur);
                g.Fill(Shape.Ellipse(c, y, r * 1.05f, r * 0.9f), fur);
                g.Fill(Shape.Ellipse(c, y + r * 0.35f, r * 0.45f, r * 0.3f), Rgba.Hex("FFF3E0"));
                Eyes(g, s, y - r * 0.1f, r * 0.42f, s * 0.03f, ink);
                g.Fill(Shape.Polygon((c - r * 0.1f, y + r * 0.2f), (c + r * 0.1f, y + r * 0.2f), (c, y + r * 0.32f)), Rgba.Hex("E57373"));
                // Each pass draws one whisker per cheek, starting at y + 0.3r and ending at 0.18r
                // or 0.42r below y. They reach 1.1r sideways, just past the head's half-width of
                // 1.05r.
                foreach (var sy in new[] { -1f, 1f })
                {
                    g.Fill(Shape.Segment(c - r * 0.3f, y + r * 0.3f, c - r * 1.1f, y + r * (0.3f + sy * 0.12f), s * 0.008f), ink);
                    g.Fill(Shape.Segment(c + r * 0.3f, y + r * 0.3f, c + r * 1.1f, y + r * (0.3f + sy * 0.12f), s * 0.008f), ink);
                }
                break;
            }
            case 1: // bear
            {
                var fur = Rgba.Hex("8D6E63");
                // Both ears and their inner patches come before the head, which then covers the
                // parts of them that fall within its circle.
                g.Fill(Shape.Circle(c - r * 0.8f, y - r * 0.8f, r * 0.38f), fur);
                g.Fill(Shape.Circle(c + r * 0.8f, y - r * 0.8f, r * 0.38f), fur);
                g.Fill(Shape.Circle(c - r * 0.8f, y - r * 0.8f, r * 0.2f), Rgba.Hex("D7B49E"));
                g.Fill(Shape.Circle(c + r * 0.8f, y - r * 0.8f, r * 0.2f), Rgba.Hex("D7B49E"));
                g.Fill(Shape.Circle(c, y, r), fur);
                g.Fill(Shape.Ellipse(c, y + r * 0.35f, r * 0.45f, r * 0.35f), Rgba.Hex("D7B49E"));
                g.Fill(Shape.Ellipse(c, y + r * 0.2f, r * 0.15f, r * 0.1f), ink);
                Eyes(g, s, y - r * 0.15f, r * 0.4f, s * 0.028f, ink);
                break;
            }
            case 2: // panda
            {
                g.Fill(Shape.Circle(c - r * 0.8f, y - r * 0.8f, r * 0.35f), ink);
                g.Fill(Shape.Circle(c + r * 0.8f, y - r * 0.8f, r * 0.35f), ink);
                g.Fill(Shape.Circle(c, y, r), Rgba.White);
                // The dark patches are mirror images, turned by opposite angles, and serve as the
                // eyes themselves: the small white dots are the glints, so Eyes is not called.
                g.Fill(Shape.Ellipse(c - r * 0.4f, y - r * 0.05f, r * 0.22f, r * 0.3f).Rotate(c - r * 0.4f, y, 25f), ink);
                g.Fill(Shape.Ellipse(c + r * 0.4f, y - r * 0.05f, r * 0.22f, r * 0.3f).Rotate(c + r * 0.4f, y, -25f), ink);
                g.Fill(Shape.Circle(c - r * 0.38f, y - r * 0.1f, s * 0.018f), Rgba.White);
                g.Fill(Shape.Circle(c + r * 0.38f, y - r * 0.1f, s * 0.018f), Rgba.White);
                g.Fill(Shape.Ellipse(c, y + r * 0.3f, r * 0.14f, r * 0.09f), ink);
                Smile(g, s, y + r * 0.55f, r * 0.18f, ink);
                break;
            }
            case 3: // fox
            {
                var fur = Rgba.Hex("E67E22");
                g.Fill(Shape.Polygon((c - r * 1.0f, y - r * 0.1f), (c - r * 0.8f, y - r * 1.4f), (c - r * 0.1f, y - r * 0.7f)), fur);
                g.Fill(Shape.Polygon((c + r * 1.0f, y - r * 0.1f), (c + r * 0.8f, y - r * 1.4f), (c + r * 0.1f, y - r * 0.7f)), fur);
                // Grow widens the triangular face by 0.12r, so its tip passes y + 0.95r and the
                // nose, reaching y + 0.97r, still lies on fur. The nose is filled after the white
                // cheeks to cover their tips at 0.9r.
                g.Fill(Shape.Polygon((c - r * 1.15f, y - r * 0.2f), (c + r * 1.15f, y - r * 0.2f), (c, y + r * 0.95f)).Grow(r * 0.12f), fur);
                g.Fill(Shape.Polygon((c - r * 1.05f, y + r * 0.05f), (c, y + r * 0.05f), (c, y + r * 0.9f)), Rgba.White);
                g.Fill(Shape.Polygon((c + r * 1.05f, y + r * 0.05f), (c, y + r * 0.05f), (c, y + r * 0.9f)), Rgba.White);
                g.Fill(Shape.Circle(c, y + r * 0.85f, r * 0.12f), ink);
                Eyes(g, s, y - r * 0.12f, r * 0.42f, s * 0.028f, ink);
                break;
            }
            case 4: // frog
            {
                var skin = Rgba.Hex("7BC043");
                g.Fill(Shape.Circle(c - r * 0.55f, y - r * 0.6f, r * 0.4f), skin);
                g.Fill(Shape.Circle(c + r * 0.55f, y - r * 0.6f, r * 0.4f), skin);
                g.Fill(Shape.Ellipse(c, y + r * 0.1f, r * 1.15f, r * 0.8f), skin);
                g.Fill(Shape.Circle(c - r * 0.55f, y - r * 0.6f, r * 0.26f), Rgba.White);
                g.Fill(Shape.Circle(c + r * 0.55f, y - r * 0.6f, r * 0.26f), Rgba.White);
                // Both pupils sit 0.05r to the right of their whites' centres (-0.55 becomes -0.5,
                // 0.55 becomes 0.6), so the frog glances sideways; the uneven offsets are not
                // mirrored values.
                g.Fill(Shape.Circle(c - r * 0.5f, y - r * 0.58f, r * 0.13f), ink);
                g.Fill(Shape.Circle(c + r * 0.6f, y - r * 0.58f, r * 0.13f), ink);
                Smile(g, s, y + r * 0.3f, r * 0.55f, Rgba.Hex("2E7D32"));
                break;
            }
            case 5: // owl
            {
                var body = Rgba.Hex("A1887F");
                g.Fill(Shape.Polygon((c - r, y - r * 0.5f), (c - r * 0.7f, y - r * 1.3f), (c - r * 0.3f, y - r * 0.8f)), body);
                g.Fill(Shape.Polygon((c + r, y - r * 0.5f), (c + r * 0.7f, y - r * 1.3f), (c + r * 0.3f, y - r * 0.8f)), body);
                g.Fill(Shape.Ellipse(c, y + r * 0.1f, r, r * 1.1f), body);
                g.Fill(Shape.Ellipse(c, y + r * 0.55f, r * 0.6f, r * 0.5f), Rgba.Hex("EFEBE9"));
                // Each eye is three nested discs, widest first. The centres are 0.84r apart and
                // the widest radii add up to 0.76r, so the second eye never paints over the first.
                foreach (var dx in new[] { -0.42f, 0.42f })
                {
                    g.Fill(Shape.Circle(c + r * dx, y - r * 0.25f, r * 0.38f), Rgba.Hex("FFF8E1"));
                    g.Fill(Shape.Circle(c + r * dx, y - r * 0.25f, r * 0.2f), Rgba.Hex("F9A825"));
                    g.Fill(Shape.Circle(c + r * dx, y - r * 0.25f, r * 0.11f), ink);
                }
                g.Fill(Shape.Polygon((c - r * 0.12f, y + r * 0.05f), (c + r * 0.12f, y + r * 0.05f), (c, y + r * 0.3f)), Rgba.Hex("F57F17"));
                break;
            }
            case 6: // rabbit
            {
                var fur = Rgba.Hex("F5F5F5");
                // The ear tips rise to about 0.026s, a little above the disc's rim at that point,
                // so the clip trims them. The head is filled later and hides where the ears join
                // it.
                g.Fill(Shape.Ellipse(c - r * 0.45f, y - r * 1.2f, r * 0.25f, r * 0.7f), fur);
                g.Fill(Shape.Ellipse(c + r * 0.45f, y - r * 1.2f, r * 0.25f, r * 0.7f), fur);
                g.Fill(Shape.Ellipse(c - r * 0.45f, y - r * 1.2f, r * 0.12f, r * 0.5f), Rgba.Hex("F8BBD0"));
                g.Fill(Shape.Ellipse(c + r * 0.45f, y - r * 1.2f, r * 0.12f, r * 0.5f), Rgba.Hex("F8BBD0"));
                g.Fill(Shape.Circle(c, y, r * 0.95f), fur);
                Eyes(g, s, y - r * 0.1f, r * 0.4f, s * 0.028f, ink);
                g.Fill(Shape.Ellipse(c, y + r * 0.22f, r * 0.12f, r * 0.08f), Rgba.Hex("F06292"));
                g.Fill(Shape.Circle(c - r * 0.55f, y + r * 0.3f, r * 0.14f), Rgba.Hex("F8BBD0", 0.7f));
                g.Fill(Shape.Circle(c + r * 0.55f, y + r * 0.3f, r * 0.14f), Rgba.Hex("F8BBD0", 0.7f));
                break;
            }
            default: // penguin
            {
                g.Fill(Shape.Ellipse(c, y + r * 0.3f, r * 1.05f, r * 1.3f), Rgba.Hex("263238"));
                g.Fill(Shape.Ellipse(c, y + r * 0.45f, r * 0.75f, r * 1.05f), Rgba.White);
                // The white face patches share their centres with the Eyes call that follows, so a
                // change to one offset needs the same change in the other.
                g.Fill(Shape.Circle(c - r * 0.32f, y - r * 0.05f, r * 0.3f).Union(Shape.Circle(c + r * 0.32f, y - r * 0.05f, r * 0.3f)), Rgba.White);
                Eyes(g, s, y - r * 0.05f, r * 0.32f, s * 0.026f, ink);
                g.Fill(Shape.Polygon((c - r * 0.18f, y + r * 0.2f), (c + r * 0.18f, y + r * 0.2f), (c, y + r * 0.42f)), Rgba.Hex("FFA726"));
                break;
            }
        }
    }
}
