/*
 * Paints one gift picture, chosen by index, on a new square bitmap. Positions and sizes are
 * fractions of the side, so a picture keeps its proportions at any size. Within a case the fills
 * run back to front, and the overlaps hide joins and cut edges, so reordering them changes the
 * picture. The case numbers are the gift indexes: moving a case changes which picture an index
 * shows.
 */
namespace Vellora.Desktop.Art;

/// <summary>The twelve gifts: rose, cake, drink, ice cream, trophy, diamond, balloon, gift box, teddy, rocket, ring, bouquet.</summary>
public static class GiftArt
{
    /// <summary>
    /// Taken from the protocol's catalogue, so the wrap in Paint follows it; if it grows, the new
    /// indexes paint the bouquet until they get cases here.
    /// </summary>
    public const int Count = Vellora.Protocol.GiftCatalogue.Count;

    public static Bitmap Paint(int size, int index)
    {
        var bmp = new Bitmap(size, size);
        float s = size, c = s / 2f;
        // Wraps an index past the end, so Count itself gives the rose. A negative index keeps its
        // sign under % and lands in the default branch, unless it is a multiple of Count.
        switch (index % Count)
        {
            case 0: // rose
                // The stem starts at 0.45 of the height, under the petals drawn next, so its top
                // end does not show.
                bmp.Fill(Shape.Segment(c, s * 0.45f, c, s * 0.92f, s * 0.05f), Palette.Green.Shade(-0.2f));
                // Turned about its own centre, so the leaf tilts without moving.
                bmp.Fill(Shape.Ellipse(c + s * 0.12f, s * 0.7f, s * 0.1f, s * 0.05f).Rotate(c + s * 0.12f, s * 0.7f, -30f), Palette.Green);
                for (var i = 0; i < 5; i++)
                {
                    // Five petals, 72 degrees apart on a ring of radius 0.12s. Neighbouring
                    // centres are about 0.14s apart and each petal is 0.26s across, so they
                    // overlap into one bloom.
                    var a = i * MathF.PI * 2 / 5;
                    bmp.Fill(Shape.Circle(c + MathF.Cos(a) * s * 0.12f, s * 0.32f + MathF.Sin(a) * s * 0.12f, s * 0.13f), Rgba.Hex("D63031"));
                }
                bmp.Fill(Shape.Circle(c, s * 0.32f, s * 0.12f), Rgba.Hex("FF7675"));
                bmp.Fill(Shape.Circle(c, s * 0.32f, s * 0.08f).Outline(s * 0.02f), Rgba.Hex("C0392B"));
                break;
            case 1: // cake
                bmp.Fill(Shape.RoundRect(s * 0.18f, s * 0.5f, s * 0.64f, s * 0.34f, s * 0.05f), Rgba.Hex("F8C291"));
                // The icing is a little wider than the sponge and covers its top edge, from 0.44
                // to 0.58 of the height.
                bmp.Fill(Shape.RoundRect(s * 0.16f, s * 0.44f, s * 0.68f, s * 0.14f, s * 0.07f), Rgba.Hex("FD79A8"));
                // Drips in the icing's colour, centred on its lower edge so that their upper
                // halves merge with it.
                for (var i = 0; i < 4; i++) bmp.Fill(Shape.Circle(s * (0.25f + i * 0.17f), s * 0.58f, s * 0.04f), Rgba.Hex("FD79A8"));
                // The candle ends at 0.44, exactly where the icing begins.
                bmp.Fill(Shape.RoundRect(c - s * 0.03f, s * 0.24f, s * 0.06f, s * 0.2f, s * 0.02f), Palette.Blue.Shade(0.3f));
                bmp.Fill(Shape.Ellipse(c, s * 0.18f, s * 0.04f, s * 0.07f), Palette.Gold, s * 0.02f);
                break;
            case 2: // drink
                bmp.Fill(Shape.Polygon((s * 0.25f, s * 0.2f), (s * 0.75f, s * 0.2f), (c, s * 0.55f)), Rgba.Hex("74B9FF", 0.85f));
                bmp.Fill(Shape.Polygon((s * 0.31f, s * 0.25f), (s * 0.69f, s * 0.25f), (c, s * 0.5f)), Rgba.Hex("E84393"));
                // Starts at 0.55, the lowest point of the glass, and runs down into the foot.
                bmp.Fill(Shape.Segment(c, s * 0.55f, c, s * 0.82f, s * 0.04f), Rgba.Hex("B2BEC3"));
                bmp.Fill(Shape.Ellipse(c, s * 0.84f, s * 0.16f, s * 0.04f), Rgba.Hex("B2BEC3"));
                bmp.Fill(Shape.Circle(s * 0.62f, s * 0.2f, s * 0.06f), Palette.Green);
                break;
            case 3: // ice cream
                bmp.Fill(Shape.Polygon((s * 0.32f, s * 0.45f), (s * 0.68f, s * 0.45f), (c, s * 0.92f)), Rgba.Hex("E1A95F"));
                // The scoops reach down to 0.54, past the cone's rim at 0.45, and so hide its
                // straight top.
                bmp.Fill(Shape.Circle(s * 0.4f, s * 0.4f, s * 0.14f), Rgba.Hex("FFEAA7"));
                bmp.Fill(Shape.Circle(s * 0.6f, s * 0.4f, s * 0.14f), Rgba.Hex("FD79A8"));
                bmp.Fill(Shape.Circle(c, s * 0.26f, s * 0.15f), Rgba.Hex("81ECEC"));
                bmp.Fill(Shape.Circle(c, s * 0.1f, s * 0.05f), Palette.Red);
                break;
            case 4: // trophy
                // Handles come before the cup, which covers their inner sides and leaves two loops
                // sticking out.
                bmp.Fill(Shape.Circle(s * 0.24f, s * 0.32f, s * 0.1f).Outline(s * 0.04f), Palette.Gold.Shade(-0.1f));
                bmp.Fill(Shape.Circle(s * 0.76f, s * 0.32f, s * 0.1f).Outline(s * 0.04f), Palette.Gold.Shade(-0.1f));
                bmp.Fill(Shape.RoundRect(s * 0.26f, s * 0.14f, s * 0.48f, s * 0.42f, s * 0.2f), Bitmap.Vertical(s * 0.14f, s * 0.56f, Palette.Gold.Shade(0.4f), Palette.Gold.Shade(-0.15f)));
                bmp.Fill(Shape.Rect(c - s * 0.05f, s * 0.54f, s * 0.1f, s * 0.16f), Palette.Gold.Shade(-0.2f));
                bmp.Fill(Shape.RoundRect(s * 0.3f, s * 0.7f, s * 0.4f, s * 0.14f, s * 0.03f), Rgba.Hex("6D4C41"));
                bmp.Fill(Shape.Star(c, s * 0.33f, s * 0.1f, s * 0.045f), Rgba.White.WithAlpha(0.8f));
                break;
            case 5: // diamond
            {
                // Widest at 0.38 of the height; the two pale shapes below reuse its corners to
                // suggest a top edge and a facet.
                var gem = Shape.Polygon((s * 0.2f, s * 0.38f), (s * 0.35f, s * 0.2f), (s * 0.65f, s * 0.2f), (s * 0.8f, s * 0.38f), (c, s * 0.85f));
                bmp.Fill(gem, Bitmap.Vertical(s * 0.2f, s * 0.85f, Rgba.Hex("81ECEC"), Rgba.Hex("0984E3")));
                bmp.Fill(Shape.Polygon((s * 0.2f, s * 0.38f), (s * 0.8f, s * 0.38f), (s * 0.78f, s * 0.4f), (s * 0.22f, s * 0.4f)), Rgba.White.WithAlpha(0.6f));
                bmp.Fill(Shape.Polygon((s * 0.35f, s * 0.2f), (s * 0.45f, s * 0.38f), (c, s * 0.85f), (s * 0.4f, s * 0.38f)), Rgba.White.WithAlpha(0.35f));
                break;
            }
            case 6: // balloon
                // The string begins at 0.62, inside the balloon, whose bottom is at 0.66, so the
                // balloon hides the upper end.
                bmp.Fill(Shape.Segment(c, s * 0.62f, c + s * 0.05f, s * 0.92f, s * 0.015f), Rgba.Hex("DFE6E9"));
                // The gradient is centred up and to the left, near the pale spot painted last, so
                // both suggest light from one side.
                bmp.Fill(Shape.Ellipse(c, s * 0.38f, s * 0.24f, s * 0.28f), Bitmap.Radial(c - s * 0.08f, s * 0.28f, s * 0.35f, Rgba.Hex("FF7675"), Rgba.Hex("D63031")));
                bmp.Fill(Shape.Polygon((c - s * 0.04f, s * 0.68f), (c + s * 0.04f, s * 0.68f), (c, s * 0.64f)), Rgba.Hex("D63031"));
                bmp.Fill(Shape.Ellipse(c - s * 0.09f, s * 0.28f, s * 0.05f, s * 0.08f), Rgba.White.WithAlpha(0.5f), s * 0.02f);
                break;
            case 7: // gift box
                bmp.Fill(Shape.RoundRect(s * 0.18f, s * 0.42f, s * 0.64f, s * 0.44f, s * 0.04f), Rgba.Hex("6C5CE7"));
                bmp.Fill(Shape.RoundRect(s * 0.14f, s * 0.32f, s * 0.72f, s * 0.14f, s * 0.04f), Rgba.Hex("A29BFE"));
                // Runs from the lid's top at 0.32 to the box's bottom at 0.86, and must follow
                // both to cross them unbroken.
                bmp.Fill(Shape.Rect(c - s * 0.05f, s * 0.32f, s * 0.1f, s * 0.54f), Palette.Gold);
                // The two loops mirror each other: equal distances from the middle and opposite
                // angles, each turned about its own centre.
                bmp.Fill(Shape.Ellipse(c - s * 0.12f, s * 0.26f, s * 0.12f, s * 0.07f).Rotate(c - s * 0.12f, s * 0.26f, 25f), Palette.Gold);
                bmp.Fill(Shape.Ellipse(c + s * 0.12f, s * 0.26f, s * 0.12f, s * 0.07f).Rotate(c + s * 0.12f, s * 0.26f, -25f), Palette.Gold);
                break;
            case 8: // teddy
            {
                var fur = Rgba.Hex("C58B5A");
                bmp.Fill(Shape.Circle(s * 0.3f, s * 0.22f, s * 0.09f), fur);
                bmp.Fill(Shape.Circle(s * 0.7f, s * 0.22f, s * 0.09f), fur);
                // Body before head: the head then overlaps the body's top and the inner edges of
                // the ears, and the shared fur colour hides the joins.
                bmp.Fill(Shape.Ellipse(c, s * 0.68f, s * 0.25f, s * 0.22f), fur);
                bmp.Fill(Shape.Circle(c, s * 0.35f, s * 0.2f), fur);
                bmp.Fill(Shape.Ellipse(c, s * 0.42f, s * 0.09f, s * 0.07f), Rgba.Hex("F3D2B3"));
                bmp.Fill(Shape.Circle(c, s * 0.4f, s * 0.03f), Palette.Ink);
                bmp.Fill(Shape.Circle(s * 0.42f, s * 0.31f, s * 0.025f), Palette.Ink);
                bmp.Fill(Shape.Circle(s * 0.58f, s * 0.31f, s * 0.025f), Palette.Ink);
                bmp.Fill(Shape.Heart(c, s * 0.68f, s * 0.16f), Palette.Red);
                break;
            }
            case 9: // rocket
            {
                // Built first but filled after the flame and fins, so the hull lies on top where
                // they meet.
                var body = Shape.Ellipse(c, s * 0.45f, s * 0.14f, s * 0.32f);
                bmp.Fill(Shape.Polygon((c - s * 0.1f, s * 0.78f), (c + s * 0.1f, s * 0.78f), (c, s * 0.95f)), Rgba.Hex("FDCB6E"), s * 0.03f);
                bmp.Fill(Shape.Polygon((c - s * 0.13f, s * 0.55f), (c - s * 0.26f, s * 0.8f), (c - s * 0.1f, s * 0.72f)), Palette.Red);
                bmp.Fill(Shape.Polygon((c + s * 0.13f, s * 0.55f), (c + s * 0.26f, s * 0.8f), (c + s * 0.1f, s * 0.72f)), Palette.Red);
                // The gradient spans the hull exactly: 0.45 minus and plus 0.32 gives 0.13 and
                // 0.77.
                bmp.Fill(body, Bitmap.Vertical(s * 0.13f, s * 0.77f, Rgba.White, Rgba.Hex("B2BEC3")));
                bmp.Fill(Shape.Circle(c, s * 0.4f, s * 0.07f), Palette.Blue);
                bmp.Fill(Shape.Circle(c, s * 0.4f, s * 0.07f).Outline(s * 0.02f), Rgba.Hex("636E72"));
                break;
            }
            case 10: // ring
                bmp.Fill(Shape.Circle(c, s * 0.6f, s * 0.25f).Outline(s * 0.06f), Bitmap.Vertical(s * 0.35f, s * 0.85f, Palette.Gold.Shade(0.4f), Palette.Gold.Shade(-0.2f)));
                // The stone's point reaches 0.4, below the top of the band's circle at 0.35, so it
                // looks set into the ring.
                bmp.Fill(Shape.Polygon((c - s * 0.12f, s * 0.3f), (c - s * 0.06f, s * 0.2f), (c + s * 0.06f, s * 0.2f), (c + s * 0.12f, s * 0.3f), (c, s * 0.4f)),
                    Bitmap.Vertical(s * 0.2f, s * 0.4f, Rgba.Hex("DFF9FB"), Rgba.Hex("74B9FF")));
                break;
            default: // bouquet
                bmp.Fill(Shape.Polygon((s * 0.35f, s * 0.5f), (s * 0.65f, s * 0.5f), (s * 0.55f, s * 0.92f), (s * 0.45f, s * 0.92f)), Rgba.Hex("FAB1A0"));
                // Each entry is a flower's x and y as fractions of the side, and its colour. The
                // last two sit near 0.5 and cover the wrapper's top edge, so the wrapper must be
                // filled before them.
                foreach (var (x, y, hex) in new[] { (0.35f, 0.35f, "FD79A8"), (0.65f, 0.35f, "FDCB6E"), (0.5f, 0.24f, "E17055"), (0.42f, 0.48f, "A29BFE"), (0.6f, 0.5f, "FF7675") })
                {
                    bmp.Fill(Shape.Circle(s * x, s * y, s * 0.11f), Rgba.Hex(hex));
                    bmp.Fill(Shape.Circle(s * x, s * y, s * 0.04f), Rgba.Hex("FFEAA7"));
                }
                break;
        }
        return bmp;
    }
}
