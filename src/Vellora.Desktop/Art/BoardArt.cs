namespace Vellora.Desktop.Art;

/// <summary>
/// The classic 15 x 15 board. Every colour's quarter is drawn once in Blue's orientation (yard in
/// the bottom-left corner, the arm below the centre with the start square next to the yard, the
/// home column up the middle column) and turned a quarter clockwise per colour step, so the four
/// quarters are the same picture in four colours and the squares fall where the table's
/// geometry puts them.
/// </summary>
public static class BoardArt
{
    public const int Cells = 15;

    /// <param name="marks">paints each colour's shape in its yard and on its home column (colour-blind marks)</param>
    public static Bitmap Paint(int size, bool marks = false)
    {
        var bmp = Bitmap.PaintInBands(size, size, band => PaintBoard(band, size));
        if (marks) AddMarks(bmp);
        return bmp;
    }

    /// <summary>The colour-blind marks painted over a copy of a plain board.</summary>
    public static Bitmap WithMarks(Bitmap plain)
    {
        var bmp = plain.Clone();
        AddMarks(bmp);
        return bmp;
    }

    private static void AddMarks(Bitmap bmp)
    {
        float c = bmp.Width / (float)Cells;
        for (var k = 0; k < 4; k++) PaintMarks(bmp, c, k);
    }

    private static void PaintBoard(Bitmap bmp, int size)
    {
        float c = size / (float)Cells;
        var board = Shape.RoundRect(0, 0, size, size, c * 0.35f);
        bmp.Fill(board, Palette.Grid.Shade(-0.15f));
        bmp.Fill(board.Grow(-c * 0.06f), Palette.WarmWhite);

        // Ring squares: a grey grid under white squares.
        for (var col = 0; col < Cells; col++)
            for (var row = 0; row < Cells; row++)
            {
                if (!IsTrackCell(col, row)) continue;
                bmp.Fill(Shape.Rect(col * c, row * c, c, c), Palette.Grid);
                bmp.Fill(Shape.Rect(col * c + 1.5f, row * c + 1.5f, c - 3f, c - 3f), Palette.WarmWhite);
            }

        for (var k = 0; k < 4; k++) PaintQuarter(bmp, c, k);
        PaintCentre(bmp, c);
    }

    /// <summary>Cells of the cross outside the centre square.</summary>
    public static bool IsTrackCell(int col, int row)
    {
        var inArmCols = col is >= 6 and <= 8;
        var inArmRows = row is >= 6 and <= 8;
        return (inArmCols || inArmRows) && !(inArmCols && inArmRows);
    }

    /// <summary>Turns a cell of Blue's orientation a quarter clockwise <paramref name="quarters"/> times.</summary>
    public static (int Col, int Row) Turn(int col, int row, int quarters)
    {
        for (var i = 0; i < ((quarters % 4) + 4) % 4; i++) (col, row) = (Cells - 1 - row, col);
        return (col, row);
    }

    private static void PaintQuarter(Bitmap bmp, float c, int k)
    {
        var color = Palette.Seats[k];
        var light = Palette.Light(color);
        var mid = bmp.Width / 2f;
        float deg = 90f * k;

        // Home column: column 7, rows 9..13, in the colour.
        foreach (var (hc, hr) in HomeColumn)
        {
            var (cc, rr) = Turn(hc, hr, k);
            bmp.Fill(Shape.Rect(cc * c + 1.5f, rr * c + 1.5f, c - 3f, c - 3f), color.Shade(0.12f));
        }
        // Start square, with an arrow pointing along the way out (towards the centre).
        {
            var (cc, rr) = Turn(StartSquare.Col, StartSquare.Row, k);
            bmp.Fill(Shape.Rect(cc * c + 1.5f, rr * c + 1.5f, c - 3f, c - 3f), color);
            float cx = (StartSquare.Col + 0.5f) * c, cy = (StartSquare.Row + 0.5f) * c;
            var arrow = Shape.Polygon((cx, cy - c * 0.32f), (cx + c * 0.28f, cy + c * 0.02f), (cx + c * 0.1f, cy + c * 0.02f),
                    (cx + c * 0.1f, cy + c * 0.3f), (cx - c * 0.1f, cy + c * 0.3f), (cx - c * 0.1f, cy + c * 0.02f),
                    (cx - c * 0.28f, cy + c * 0.02f))
                .Rotate(mid, mid, deg);
            bmp.Fill(arrow, Rgba.White);
        }
        // Star square: the safe square on every arm.
        {
            float cx = (StarSquare.Col + 0.5f) * c, cy = (StarSquare.Row + 0.5f) * c;
            var star = Shape.Star(cx, cy, c * 0.36f, c * 0.16f).Rotate(mid, mid, deg);
            bmp.Fill(star, Palette.Grid.Shade(-0.25f));
            bmp.Fill(star.Grow(-c * 0.06f), light);
        }

        // Yard: a rounded square in the colour holding a white panel with four token spots.
        var yard = Shape.RoundRect(0.12f * c, 9.12f * c, 5.76f * c, 5.76f * c, c * 0.5f).Rotate(mid, mid, deg);
        bmp.Fill(yard, Bitmap.Vertical(9 * c, 15 * c, color.Shade(0.1f), color.Shade(-0.12f)));
        var panel = Shape.RoundRect(0.95f * c, 9.95f * c, 4.1f * c, 4.1f * c, c * 0.45f).Rotate(mid, mid, deg);
        bmp.Shadow(panel, 0, c * 0.06f, c * 0.25f, 0.35f);
        bmp.Fill(panel, Palette.WarmWhite);
        foreach (var (sx, sy) in YardSpots)
        {
            var spot = Shape.Circle(sx * c, sy * c, c * 0.52f).Rotate(mid, mid, deg);
            bmp.Fill(spot, color.Shade(-0.08f));
            bmp.Fill(spot.Grow(-c * 0.09f), light);
            bmp.Fill(Shape.Circle(sx * c, sy * c + c * 0.05f, c * 0.3f).Rotate(mid, mid, deg), light.Shade(-0.08f), c * 0.12f);
        }
    }

    /// <summary>The colour's shape, upright, in the middle of its yard's panel and on each of its home squares.</summary>
    private static void PaintMarks(Bitmap bmp, float c, int k)
    {
        var mid = bmp.Width / 2f;
        float deg = 90f * k;
        var (yx, yy) = Turned(3f * c, 12f * c, mid, deg);
        bmp.Fill(ColourMarks.Shape(k, yx, yy, c * 1.05f), ColourMarks.Ink(0.85f), c * 0.04f);
        foreach (var (hc, hr) in HomeColumn)
        {
            var (hx, hy) = Turned((hc + 0.5f) * c, (hr + 0.5f) * c, mid, deg);
            bmp.Fill(ColourMarks.Shape(k, hx, hy, c * 0.5f), ColourMarks.Ink(0.6f), c * 0.03f);
        }
    }

    /// <summary>A point of Blue's quarter turned with the quarter (clockwise on the picture).</summary>
    private static (float X, float Y) Turned(float x, float y, float mid, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        float dx = x - mid, dy = y - mid, cos = MathF.Cos(a), sin = MathF.Sin(a);
        return (mid + dx * cos - dy * sin, mid + dx * sin + dy * cos);
    }

    /// <summary>Blue's start square (column, row; row 0 at the top).</summary>
    public static readonly (int Col, int Row) StartSquare = (6, 13);

    /// <summary>Blue's star square: the safe square three steps into its arm.</summary>
    public static readonly (int Col, int Row) StarSquare = (8, 12);

    /// <summary>Blue's five home-column squares.</summary>
    public static readonly (int Col, int Row)[] HomeColumn = { (7, 13), (7, 12), (7, 11), (7, 10), (7, 9) };

    /// <summary>Token spots of Blue's yard in cell units (the yard spans columns 0..6, rows 9..15).</summary>
    public static readonly (float X, float Y)[] YardSpots = { (2f, 11f), (4f, 11f), (2f, 13f), (4f, 13f) };

    private static void PaintCentre(Bitmap bmp, float c)
    {
        float a = 6 * c, b = 9 * c, m = 7.5f * c;
        // Blue's triangle points up from the bottom edge of the centre; the others turn with it.
        for (var k = 0; k < 4; k++)
        {
            var tri = Shape.Polygon((a, b), (b, b), (m, m)).Rotate(m, m, 90f * k);
            bmp.Fill(tri, Bitmap.Vertical(a, b, Palette.Seats[k].Shade(0.08f), Palette.Seats[k].Shade(-0.06f)));
            bmp.Fill(tri.Outline(2f), Palette.WarmWhite.WithAlpha(0.9f));
        }
        var hub = Shape.Circle(m, m, c * 0.55f);
        bmp.Shadow(hub, 0, c * 0.05f, c * 0.2f, 0.3f);
        bmp.Fill(hub, Palette.WarmWhite);
        bmp.Fill(Shape.Star(m, m, c * 0.4f, c * 0.18f), Palette.Gold);
    }
}
