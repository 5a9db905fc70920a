/*
 * Paints the board and reads single pixels at positions taken from `BoardGeometry`, so a painted
 * square that drifts from where tokens are placed fails a test. `At` turns a board position into a
 * pixel of the plain or the marked board, and `Near` compares colours with a small tolerance. Both
 * boards are painted once and shared. Two further tests work on small bitmaps of their own: one
 * compares painting in bands with painting whole, the other compares the shapes of the colour
 * marks.
 */
using System.Numerics;
using Vellora.Client.Table;
using Vellora.Desktop.Art;

namespace Vellora.Desktop.Tests;

/// <summary>The painted board against the table's geometry: each colour's squares are where the tokens go.</summary>
public class BoardArtTests
{
    // One picture pixel per canvas unit, so board positions map straight onto pixels.
    private static readonly Lazy<Bitmap> Board = new(() => BoardArt.Paint((int)BoardGeometry.BoardSize));
    /// <summary>
    /// Must be the same size as the plain board, since tests read the same position from both.
    /// </summary>
    private static readonly Lazy<Bitmap> MarkedBoard = new(() => BoardArt.Paint((int)BoardGeometry.BoardSize, marks: true));

    /// <summary>
    /// Board positions have their origin at the centre with y upwards, while bitmap rows run
    /// downwards, hence the flipped y. On a board 900 wide, (100, 200) reads pixel (550, 250); `dx`
    /// moves right and `dy` up.
    /// </summary>
    private static Rgba At(Vector2 boardPos, float dx = 0, float dy = 0, bool marked = false)
    {
        var half = BoardGeometry.BoardSize / 2f;
        return (marked ? MarkedBoard : Board).Value[(int)(boardPos.X + dx + half), (int)(half - boardPos.Y - dy)];
    }

    /// <summary>
    /// The weights add up to 1, so a grey keeps its own channel value as its brightness.
    /// </summary>
    private static float Brightness(Rgba c) => c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;

    [Theory]
    [InlineData(UserType.Blue)]
    [InlineData(UserType.Yellow)]
    [InlineData(UserType.Red)]
    [InlineData(UserType.Green)]
    public void Colour_blind_marks_put_a_dark_shape_in_the_yard_and_on_every_home_square_and_the_plain_board_has_none(UserType colour)
    {
        // The yard centre is nearly white without marks, so a fixed limit is enough to tell that a
        // dark shape covers it.
        var yard = BoardGeometry.YardCentre(colour);
        Near(Palette.WarmWhite, At(yard), $"{colour} yard centre without marks");
        Assert.True(Brightness(At(yard, marked: true)) < 0.3f, $"{colour} yard centre with marks is {At(yard, marked: true)}");
        var seat = Palette.Seats[(int)colour].Shade(0.12f);
        foreach (var square in BoardGeometry.InnerPath(colour).Take(5))
        {
            Near(seat, At(square), $"{colour} home square without marks");
            // Seat colours differ in brightness, so the mark is judged against its own square: on
            // a square of brightness 0.6 it must be below 0.4.
            Assert.True(Brightness(At(square, marked: true)) < Brightness(seat) - 0.2f, $"{colour} home square with marks is {At(square, marked: true)}");
        }
        // Away from the marks the two boards are the same picture.
        var spot = BoardGeometry.YardSpots(colour)[0];
        // The sample sits 0.35 of a cell to the right of the spot's centre and is compared board
        // to board, not with a palette colour.
        Near(At(spot, BoardGeometry.Cell * 0.35f), At(spot, BoardGeometry.Cell * 0.35f, marked: true), $"{colour} yard spot");
    }

    [Fact]
    public void A_picture_painted_in_bands_is_the_one_painted_whole()
    {
        static void Paint(Bitmap b)
        {
            b.Fill(Shape.Circle(50, 47, 40), Rgba.Hex("2F80ED"), 6f);
            b.Fill(Shape.RoundRect(10, 30, 80, 20, 6), Rgba.White.WithAlpha(0.6f));
            b.Shadow(Shape.Star(60, 60, 30, 12), 0, 3, 5, 0.4f);
        }
        // The height of 97 is prime, so the rows cannot divide evenly into several bands thicker
        // than one row.
        var whole = new Bitmap(100, 97);
        Paint(whole);
        var banded = Bitmap.PaintInBands(100, 97, Paint);
        // The bytes must match exactly, because a small tolerance could hide a faint seam where
        // two bands meet.
        Assert.Equal(whole.ToRgba32(), banded.ToRgba32());
    }

    [Fact]
    public void The_four_marks_are_four_different_shapes()
    {
        const int n = 64;
        var masks = Enumerable.Range(0, 4).Select(colour =>
        {
            var bmp = new Bitmap(n, n);
            bmp.Fill(ColourMarks.Shape(colour, n / 2f, n / 2f, n * 0.8f), Rgba.White);
            // Each mark becomes a yes-or-no mask, one entry per pixel at `y * n + x`, so soft
            // edges and colour play no part in the comparison.
            var cover = new bool[n * n];
            for (var y = 0; y < n; y++)
                for (var x = 0; x < n; x++) cover[y * n + x] = bmp[x, y].A > 0.5f;
            return cover;
        }).ToList();
        for (var i = 0; i < 4; i++)
        {
            // Of the 4096 pixels, a mark has to cover more than 682.
            Assert.True(masks[i].Count(c => c) > n * n / 6, $"mark {ColourMarks.For(i)} is too small to read");
            for (var j = 0; j < i; j++)
            {
                // Counts the pixels that one mark covers and the other does not; more than 256
                // must differ for the pair to pass.
                var differ = masks[i].Zip(masks[j]).Count(p => p.First != p.Second);
                Assert.True(differ > n * n / 16, $"{ColourMarks.For(i)} and {ColourMarks.For(j)} look alike ({differ} pixels differ)");
            }
        }
    }

    private static void Near(Rgba expected, Rgba actual, string what)
    {
        // The three channel differences are summed and alpha is ignored: 0.05 off in each gives
        // 0.15 and passes, 0.07 in each gives 0.21 and fails.
        var d = MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B);
        Assert.True(d < 0.2f, $"{what}: expected {expected}, painted {actual}");
    }

    [Theory]
    [InlineData(UserType.Blue)]
    [InlineData(UserType.Yellow)]
    [InlineData(UserType.Red)]
    [InlineData(UserType.Green)]
    public void Start_square_home_column_and_yard_spots_are_painted_in_the_colour(UserType colour)
    {
        var seat = Palette.Seats[(int)colour];
        var arm = BoardGeometry.Arm(colour);
        // Added to both x and y, this samples the upper right part of a square, away from whatever
        // is drawn at its centre.
        var quarter = BoardGeometry.Cell / 4f;
        // The start square is filled with the colour (its centre holds the arrow, so look at a corner).
        Near(seat, At(arm[BoardGeometry.StartArmPosition], quarter, quarter), $"{colour} start square");
        // The other ring squares of the arm are plain.
        foreach (var k in new[] { 0, 5, 7, 10 })
            Near(Palette.WarmWhite, At(arm[k], quarter, quarter), $"{colour} arm square {k}");
        var inner = BoardGeometry.InnerPath(colour);
        // Home squares are expected in the seat colour shaded by 0.12, unlike the start square,
        // which has the colour unchanged.
        for (var k = 0; k < 5; k++) Near(seat.Shade(0.12f), At(inner[k]), $"{colour} home column square {k}");
        foreach (var spot in BoardGeometry.YardSpots(colour))
            Near(Palette.Light(seat), At(spot, BoardGeometry.Cell * 0.35f), $"{colour} yard spot");
    }

    [Theory]
    [InlineData(UserType.Blue)]
    [InlineData(UserType.Red)]
    public void The_star_square_carries_a_star(UserType colour)
    {
        var star = BoardGeometry.Arm(colour)[BoardGeometry.StarArmPosition];
        // Inequality alone only shows that something is painted at the centre; the corner check
        // below adds that it does not fill the square. At 0.45 of a cell the sample is still
        // inside, since the edge lies at 0.5.
        Assert.NotEqual(Palette.WarmWhite, At(star));
        Near(Palette.WarmWhite, At(star, BoardGeometry.Cell * 0.45f, BoardGeometry.Cell * 0.45f), "star square corner");
    }
}
