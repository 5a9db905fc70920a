/*
 * Paints the small interface icons, each method returning a new square bitmap drawn from scratch.
 * Measures are fractions of the side, and fills run back to front, usually a shadow first, then a
 * graded body, then highlights and details. Coin is the shared piece: it draws into the caller's
 * bitmap, and Chip, Pot and CoinPile differ in where and how often they call it.
 */
namespace Vellora.Desktop.Art;

/// <summary>Small icons: chip, pot, crown, hearts, back arrow, star, tick, camera, pencil, coin piles and the three medals.</summary>
public static class IconArt
{
    private static readonly Rgba GoldDark = Rgba.Hex("B8860B");

    public static Bitmap Chip(int size)
    {
        var bmp = new Bitmap(size, size);
        float s = size, c = s / 2f;
        // Raised slightly to make room for the dark edge below the coin: at size 100 the face
        // spans 6 to 90 and the edge reaches about 95.
        Coin(bmp, c, c - s * 0.02f, s * 0.42f, s);
        return bmp;
    }

    /// <summary>
    /// Draws one coin over whatever is already there, with its details scaled from r, so a later
    /// coin hides part of an earlier one.
    /// </summary>
    private static void Coin(Bitmap bmp, float cx, float cy, float r, float s)
    {
        // The same circle dropped by 0.12r; only the crescent below the face stays visible and
        // reads as thickness.
        bmp.Fill(Shape.Circle(cx, cy + r * 0.12f, r), GoldDark);
        bmp.Fill(Shape.Circle(cx, cy, r), Bitmap.Vertical(cy - r, cy + r, Palette.Gold.Shade(0.45f), Palette.Gold.Shade(-0.1f)));
        bmp.Fill(Shape.Circle(cx, cy, r * 0.74f).Outline(r * 0.07f), GoldDark.WithAlpha(0.7f));
        // A darker star first, then a paler one 0.04r higher, so the emblem looks raised.
        bmp.Fill(Shape.Star(cx, cy, r * 0.45f, r * 0.2f), Palette.Gold.Shade(-0.2f));
        bmp.Fill(Shape.Star(cx, cy - r * 0.04f, r * 0.45f, r * 0.2f), Palette.Gold.Shade(0.5f));
    }

    public static Bitmap Pot(int size)
    {
        var bmp = new Bitmap(size, size);
        float s = size, c = s / 2f;
        // A heap of coins spilling out of a round pot.
        Coin(bmp, c - s * 0.2f, s * 0.3f, s * 0.14f, s);
        Coin(bmp, c + s * 0.18f, s * 0.27f, s * 0.14f, s);
        // Drawn after the two side coins, so it lies in front of them.
        Coin(bmp, c, s * 0.22f, s * 0.15f, s);
        // Comes after the coins: the pot and its rim, from 0.36 to 0.46, cover their lower parts,
        // so they seem to stick out of it.
        var pot = Shape.Ellipse(c, s * 0.62f, s * 0.38f, s * 0.3f);
        bmp.Shadow(pot, 0, s * 0.03f, s * 0.06f, 0.4f);
        bmp.Fill(pot, Bitmap.Vertical(s * 0.35f, s * 0.92f, Rgba.Hex("8E5B3A"), Rgba.Hex("4E2F1C")));
        bmp.Fill(Shape.RoundRect(c - s * 0.36f, s * 0.36f, s * 0.72f, s * 0.1f, s * 0.05f), Rgba.Hex("A86E46"));
        bmp.Fill(Shape.Ellipse(c - s * 0.15f, s * 0.58f, s * 0.08f, s * 0.12f), Rgba.White.WithAlpha(0.18f), s * 0.04f);
        return bmp;
    }

    public static Bitmap Crown(int size)
    {
        var bmp = new Bitmap(size, size);
        float s = size;
        var crown = Shape.Polygon((s * 0.12f, s * 0.3f), (s * 0.32f, s * 0.5f), (s * 0.5f, s * 0.2f), (s * 0.68f, s * 0.5f),
            (s * 0.88f, s * 0.3f), (s * 0.8f, s * 0.74f), (s * 0.2f, s * 0.74f));
        bmp.Shadow(crown, 0, s * 0.03f, s * 0.05f, 0.4f);
        bmp.Fill(crown, Bitmap.Vertical(s * 0.2f, s * 0.74f, Palette.Gold.Shade(0.4f), Palette.Gold.Shade(-0.2f)));
        // Covers the crown's straight lower edge at 0.74 with a band from 0.7 to 0.82.
        bmp.Fill(Shape.RoundRect(s * 0.18f, s * 0.7f, s * 0.64f, s * 0.12f, s * 0.03f), Palette.Gold.Shade(-0.15f));
        // The balls sit just above the three points of the outline, so moving a point means moving
        // its ball too.
        foreach (var (x, y) in new[] { (0.12f, 0.28f), (0.5f, 0.17f), (0.88f, 0.28f) })
            bmp.Fill(Shape.Circle(s * x, s * y, s * 0.055f), Palette.Gold.Shade(0.3f));
        bmp.Fill(Shape.Circle(s * 0.5f, s * 0.58f, s * 0.06f), Palette.Red);
        bmp.Fill(Shape.Circle(s * 0.32f, s * 0.62f, s * 0.04f), Palette.Blue);
        bmp.Fill(Shape.Circle(s * 0.68f, s * 0.62f, s * 0.04f), Palette.Green);
        return bmp;
    }

    public static Bitmap Heart(int size, bool full)
    {
        var bmp = new Bitmap(size, size);
        float s = size;
        // Both states share this shape, so an icon that switches between full and empty keeps its
        // place and size.
        var heart = Shape.Heart(s / 2, s * 0.5f, s * 0.84f);
        if (full)
        {
            bmp.Shadow(heart, 0, s * 0.03f, s * 0.05f, 0.35f);
            bmp.Fill(heart, Bitmap.Vertical(s * 0.1f, s * 0.9f, Rgba.Hex("FF6B81"), Rgba.Hex("D63031")));
            bmp.Fill(Shape.Ellipse(s * 0.34f, s * 0.33f, s * 0.09f, s * 0.06f).Rotate(s * 0.34f, s * 0.33f, -35f), Rgba.White.WithAlpha(0.6f), s * 0.02f);
        }
        else
        {
            bmp.Fill(heart, Rgba.Hex("3C3355", 0.7f));
            // Shrunk before it is outlined, which keeps the line inside the heart's own edge.
            bmp.Fill(heart.Grow(-s * 0.06f).Outline(s * 0.06f), Rgba.Hex("9C92B5"));
        }
        return bmp;
    }

    public static Bitmap Back(int size)
    {
        var bmp = new Bitmap(size, size);
        float s = size, c = s / 2f;
        var disc = Shape.Circle(c, c, s * 0.44f);
        bmp.Shadow(disc, 0, s * 0.03f, s * 0.06f, 0.4f);
        bmp.Fill(disc, Bitmap.Vertical(0, s, Rgba.Hex("7B61FF"), Rgba.Hex("4B32C3")));
        bmp.Fill(disc.Grow(-s * 0.02f).Outline(s * 0.03f), Rgba.White.WithAlpha(0.35f));
        // The shaft; the two strokes after it start at its left end and spread at 45 degrees,
        // which makes an arrow pointing left.
        bmp.Fill(Shape.Segment(c - s * 0.16f, c, c + s * 0.18f, c, s * 0.08f), Rgba.White);
        bmp.Fill(Shape.Segment(c - s * 0.17f, c, c - s * 0.02f, c - s * 0.15f, s * 0.08f), Rgba.White);
        bmp.Fill(Shape.Segment(c - s * 0.17f, c, c - s * 0.02f, c + s * 0.15f, s * 0.08f), Rgba.White);
        return bmp;
    }

    public static Bitmap Star(int size)
    {
        var bmp = new Bitmap(size, size);
        float s = size, c = s / 2f;
        // Centred a little below the middle, at 52.5 for size 100. The shape is shrunk by 0.02s,
        // and the darker copy below grows by the same amount to form a rim around it.
        var star = Shape.Star(c, c * 1.05f, s * 0.46f, s * 0.2f).Grow(-s * 0.02f);
        bmp.Shadow(star, 0, s * 0.03f, s * 0.05f, 0.35f);
        bmp.Fill(star.Grow(s * 0.02f), Palette.Gold.Shade(-0.25f));
        bmp.Fill(star, Bitmap.Vertical(0, s, Palette.Gold.Shade(0.45f), Palette.Gold));
        return bmp;
    }

    /// <summary>Rank medal 1..3: gold, silver, bronze disc on a two-colour ribbon.</summary>
    public static Bitmap Medal(int size, int rank)
    {
        var bmp = new Bitmap(size, size);
        float s = size, c = s / 2f;
        // A rank other than 1 or 2 gets bronze.
        var metal = rank switch { 1 => Palette.Gold, 2 => Rgba.Hex("C0C6CF"), _ => Rgba.Hex("CD7F32") };
        // The ribbon's two strips cross, red over blue, and end at 0.45, behind the disc that
        // starts at 0.3, so their cut ends are hidden.
        bmp.Fill(Shape.Polygon((c - s * 0.3f, 0), (c - s * 0.08f, 0), (c + s * 0.08f, s * 0.45f), (c - s * 0.1f, s * 0.45f)), Palette.Blue);
        bmp.Fill(Shape.Polygon((c + s * 0.3f, 0), (c + s * 0.08f, 0), (c - s * 0.08f, s * 0.45f), (c + s * 0.1f, s * 0.45f)), Palette.Red);
        var disc = Shape.Circle(c, s * 0.62f, s * 0.32f);
        bmp.Shadow(disc, 0, s * 0.03f, s * 0.05f, 0.4f);
        bmp.Fill(disc, Bitmap.Vertical(s * 0.3f, s * 0.94f, metal.Shade(0.45f), metal.Shade(-0.2f)));
        bmp.Fill(Shape.Circle(c, s * 0.62f, s * 0.24f).Outline(s * 0.025f), metal.Shade(-0.3f));
        // Pips for the rank, so the three differ by more than colour.
        for (var i = 0; i < rank; i++)
        {
            // Centres the row whatever the rank: rank 1 has one star in the middle, rank 2 has
            // them at -0.07s and +0.07s, rank 3 at -0.14s, 0 and +0.14s.
            var x = c + (i - (rank - 1) / 2f) * s * 0.14f;
            bmp.Fill(Shape.Star(x, s * 0.63f, s * 0.08f, s * 0.035f), metal.Shade(-0.35f));
        }
        return bmp;
    }

    /// <summary>A white tick on a green disc: the choice made.</summary>
    public static Bitmap Tick(int size)
    {
        var bmp = new Bitmap(size, size);
        float s = size, c = s / 2f;
        var disc = Shape.Circle(c, c, s * 0.42f);
        bmp.Shadow(disc, 0, s * 0.03f, s * 0.05f, 0.4f);
        bmp.Fill(disc, Bitmap.Vertical(0, s, Rgba.Hex("5FD38D"), Rgba.Hex("1E9E55")));
        bmp.Fill(disc.Grow(-s * 0.02f).Outline(s * 0.04f), Rgba.White);
        // Both strokes share the corner at (0.44, 0.66) and are joined before filling, so the tick
        // is painted as one shape.
        bmp.Fill(Shape.Segment(s * 0.3f, s * 0.52f, s * 0.44f, s * 0.66f, s * 0.1f)
            .Union(Shape.Segment(s * 0.44f, s * 0.66f, s * 0.72f, s * 0.36f, s * 0.1f)), Rgba.White);
        return bmp;
    }

    /// <summary>A camera body with its lens: change the picture.</summary>
    public static Bitmap Camera(int size)
    {
        var bmp = new Bitmap(size, size);
        float s = size, c = s / 2f;
        // The viewfinder hump reaches down to 0.36, past the body's top at 0.3, so the union has
        // no gap.
        var body = Shape.RoundRect(s * 0.14f, s * 0.3f, s * 0.72f, s * 0.48f, s * 0.08f)
            .Union(Shape.RoundRect(s * 0.36f, s * 0.22f, s * 0.28f, s * 0.14f, s * 0.04f));
        bmp.Fill(body, Rgba.White);
        bmp.Fill(Shape.Circle(c, s * 0.54f, s * 0.15f), Palette.Ink);
        bmp.Fill(Shape.Circle(c, s * 0.54f, s * 0.09f), Rgba.Hex("5EA2FF"));
        bmp.Fill(Shape.Circle(s * 0.74f, s * 0.38f, s * 0.03f), Palette.Ink);
        return bmp;
    }

    /// <summary>A slanted pencil: edit the name.</summary>
    public static Bitmap Pencil(int size)
    {
        var bmp = new Bitmap(size, size);
        float s = size;
        // Stick, red end and dark tip all lie along the diagonal where x + y equals the side, so
        // they stay in line; shifting one part means shifting the others along it.
        var stick = Shape.Segment(s * 0.3f, s * 0.7f, s * 0.74f, s * 0.26f, s * 0.16f);
        bmp.Fill(stick, Rgba.White);
        bmp.Fill(Shape.Segment(s * 0.66f, s * 0.34f, s * 0.76f, s * 0.24f, s * 0.16f), Palette.Red);
        bmp.Fill(Shape.Polygon((s * 0.2f, s * 0.8f), (s * 0.26f, s * 0.62f), (s * 0.38f, s * 0.74f)), Palette.Ink);
        return bmp;
    }

    /// <summary>A pile of coins for leaderboard rows: the richest ranks get the taller piles (1 highest, 4 the rest).</summary>
    public static Bitmap CoinPile(int size, int rank)
    {
        var bmp = new Bitmap(size, size);
        float s = size, c = s / 2f;
        // Rank 0 or a negative rank also falls to the smallest pile.
        int coins = rank switch { 1 => 6, 2 => 5, 3 => 4, _ => 2 };
        float r = s * 0.2f;
        for (var i = 0; i < coins; i++)
        {
            // Coins alternate left and right; the first two sit 0.12s from the middle and later
            // ones 0.06s, so the pile narrows above its base.
            float x = c + ((i % 2 == 0) ? -s * 0.12f : s * 0.12f) * (i < 2 ? 1 : 0.5f);
            // Each coin is 0.1s higher than the last and overlaps it. The tallest pile has six:
            // the top one is centred at 0.28s and, with a radius of 0.2s, reaches 0.08s, still
            // inside the bitmap.
            float y = s * 0.78f - i * s * 0.1f;
            Coin(bmp, x, y, r, s);
        }
        return bmp;
    }
}
