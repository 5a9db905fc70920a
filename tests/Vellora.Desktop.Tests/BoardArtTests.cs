using System.Numerics;
using Vellora.Client.Table;
using Vellora.Desktop.Art;

namespace Vellora.Desktop.Tests;

/// <summary>The painted board against the table's geometry: each colour's squares are where the tokens go.</summary>
public class BoardArtTests
{
    // One picture pixel per canvas unit, so board positions map straight onto pixels.
    private static readonly Lazy<Bitmap> Board = new(() => BoardArt.Paint((int)BoardGeometry.BoardSize));

    private static Rgba At(Vector2 boardPos, float dx = 0, float dy = 0)
    {
        var half = BoardGeometry.BoardSize / 2f;
        return Board.Value[(int)(boardPos.X + dx + half), (int)(half - boardPos.Y - dy)];
    }

    private static void Near(Rgba expected, Rgba actual, string what)
    {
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
        var quarter = BoardGeometry.Cell / 4f;
        // The start square is filled with the colour (its centre holds the arrow, so look at a corner).
        Near(seat, At(arm[BoardGeometry.StartArmPosition], quarter, quarter), $"{colour} start square");
        // The other ring squares of the arm are plain.
        foreach (var k in new[] { 0, 5, 7, 10 })
            Near(Palette.WarmWhite, At(arm[k], quarter, quarter), $"{colour} arm square {k}");
        var inner = BoardGeometry.InnerPath(colour);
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
        Assert.NotEqual(Palette.WarmWhite, At(star));
        Near(Palette.WarmWhite, At(star, BoardGeometry.Cell * 0.45f, BoardGeometry.Cell * 0.45f), "star square corner");
    }
}
