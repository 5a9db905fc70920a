/*
 * Checks the shape of the board in two ways. The route and safe-square tests seat four players and
 * compare the squares that the running table hands out; the others ask BoardGeometry and PIN
 * directly and need no client. Colours supplies the four colours to the tests that must hold for
 * each arm. Lengths are divided by the cell size, and by the board scale where world positions are
 * used, so the expected numbers are in cells.
 */
using System.Numerics;
using Vellora.Client.Table;

namespace Vellora.Client.Tests.Table;

public class TableGeometryTests
{
    public static TheoryData<UserType> Colours => new() { UserType.Blue, UserType.Yellow, UserType.Red, UserType.Green };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Every_route_is_a_continuous_walk_of_57_squares_ending_at_home(UserType colour)
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        var seat = t.SeatOfColour(colour);
        var route = t.Ui.gamePlayers.Single(g => g.userType == colour).movePositions;

        Assert.Equal(57, route.Count);
        // 51 track squares (indices 0 to 50) and six inner ones (51 to 56). As many distinct
        // squares as entries means that none is visited twice.
        Assert.Equal(51 + 6, route.Distinct().Count());
        for (var i = 1; i < route.Count; i++)
        {
            var step = BoardDistanceInCells(route[i - 1].Position, route[i].Position, t.BoardScale);
            Assert.True(Math.Abs(step - 1f) < 0.01f, $"{colour}: step {i - 1}->{i} is {step} cells ({route[i - 1].Name} -> {route[i].Name})");
        }
        // A route enters the track at arm square 8, goes round and leaves it at square 6 of the
        // same arm. Square 7 between them is skipped, as the last assert states.
        Assert.Same(seat.outerPath[8], route[0]);
        Assert.Same(seat.outerPath[6], route[50]);
        Assert.Same(seat.innerPath[5], route[56]);
        Assert.DoesNotContain(seat.outerPath[7], route);
    }

    [Theory]
    [MemberData(nameof(Colours))]
    public void Safe_track_indices_fall_on_the_start_and_star_squares_of_every_arm(UserType colour)
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        var route = t.Ui.gamePlayers.Single(g => g.userType == colour).movePositions;
        // Collects the star and start squares of all four arms, because a route also crosses the
        // arms of the other colours.
        var safeAnchors = t.Ui.originalPlayerList
            .SelectMany(s => new[] { s.outerPath[BoardGeometry.StarArmPosition], s.outerPath[BoardGeometry.StartArmPosition] })
            .ToHashSet();

        for (var i = 0; i <= 50; i++)
        {
            // Compares both ways: an anchor square with an unsafe index fails, and so does a safe
            // index on an ordinary square.
            Assert.Equal(safeAnchors.Contains(route[i]), PIN.IsSafeIndex(i));
        }
        Assert.All(Enumerable.Range(51, 6), i => Assert.True(PIN.IsSafeIndex(i)));
    }

    /// <summary>
    /// The safe track squares form two series 13 apart: 0, 13, 26, 39 and 8, 21, 34, 47. The
    /// neighbours listed here are unsafe, and so is the yard at -1. From 51 on, the home stretch is
    /// safe.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(7, false)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(12, false)]
    [InlineData(13, true)]
    [InlineData(14, false)]
    [InlineData(21, true)]
    [InlineData(26, true)]
    [InlineData(34, true)]
    [InlineData(39, true)]
    [InlineData(46, false)]
    [InlineData(47, true)]
    [InlineData(48, false)]
    [InlineData(50, false)]
    [InlineData(51, true)]
    [InlineData(56, true)]
    public void Safe_indices(int index, bool safe) => Assert.Equal(safe, new PIN { pinIndex = index }.isPinSafe);

    [Theory]
    [MemberData(nameof(Colours))]
    public void Turning_the_board_for_a_colour_brings_its_arm_and_yard_to_the_local_place(UserType colour)
    {
        // Blue's arm is where the local colour's arm must appear once the board is turned.
        var turn = Matrix3x2.CreateRotation(BoardGeometry.RotationFor(colour) * MathF.PI / 180f);
        var arm = BoardGeometry.Arm(colour).Select(p => Vector2.Transform(p, turn)).ToArray();
        var blue = BoardGeometry.Arm(UserType.Blue);
        for (var k = 0; k < 13; k++)
        {
            // The small tolerance absorbs the rounding of the float rotation.
            Assert.True(Vector2.Distance(blue[k], arm[k]) < 0.01f, $"{colour} arm square {k}");
        }
        var yard = Vector2.Transform(BoardGeometry.YardCentre(colour), turn);
        Assert.True(yard.X < 0 && yard.Y < 0, "the local yard sits bottom-left, by seat place 0");
        Assert.True(BoardGeometry.SeatPlaces[0].X < 0 && BoardGeometry.SeatPlaces[0].Y < 0);
    }

    [Theory]
    [MemberData(nameof(Colours))]
    public void Each_start_square_touches_its_own_yard_and_home_is_in_the_centre(UserType colour)
    {
        var d = (BoardGeometry.Arm(colour)[BoardGeometry.StartArmPosition] - BoardGeometry.YardCentre(colour)) / BoardGeometry.Cell;
        // 3.5 cells along one axis is half a cell beyond a yard edge that lies 3 cells from its
        // centre, so the square borders on the yard. At most 2.5 along the other axis keeps it
        // beside that edge and not past the corner.
        Assert.Equal(3.5f, MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)), 3);
        Assert.True(MathF.Min(MathF.Abs(d.X), MathF.Abs(d.Y)) <= 2.5f);
        var home = BoardGeometry.InnerPath(colour)[5] / BoardGeometry.Cell;
        // Within 1.5 cells of the origin on both axes, which is the middle block of 3 by 3 cells.
        Assert.True(MathF.Abs(home.X) <= 1.5f && MathF.Abs(home.Y) <= 1.5f);
    }

    [Fact]
    public void Yards_lie_in_the_corners_next_to_their_seat_places_on_an_unturned_board()
    {
        for (var c = 0; c < 4; c++)
        {
            var yard = BoardGeometry.YardCentre((UserType)c);
            var place = BoardGeometry.SeatPlaces[c];
            // Equal signs on both axes put the yard and the seat place in the same quarter of the
            // board.
            Assert.Equal(Math.Sign(place.X), Math.Sign(yard.X));
            Assert.Equal(Math.Sign(place.Y), Math.Sign(yard.Y));
            Assert.True(Math.Abs(yard.X) <= BoardGeometry.BoardSize / 2 && Math.Abs(yard.Y) <= BoardGeometry.BoardSize / 2);
        }
    }

    /// <summary>
    /// The scale falls in steps as the screen gets taller: 2.02 gives 0.98, 2.07 gives 0.96, 2.15
    /// gives 0.94, and both 2.2 and 2.22 give 0.92. Height comes before width in these cases.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 0.92f)]
    [InlineData(2200, 1000, 0.92f)]
    [InlineData(2150, 1000, 0.94f)]
    [InlineData(2070, 1000, 0.96f)]
    [InlineData(2020, 1000, 0.98f)]
    [InlineData(1920, 1080, 1f)]
    public void Board_scale_follows_the_screen_aspect(int height, int width, float scale) =>
        Assert.Equal(scale, BoardGeometry.BoardScale((double)height / width));

    /// <summary>
    /// Takes the larger of the X and Y differences, so a diagonal step counts as one cell where the
    /// straight distance would give 1.41. Dividing by the board scale undoes the shrinking on tall
    /// screens.
    /// </summary>
    private static float BoardDistanceInCells(Vector3 a, Vector3 b, float boardScale)
    {
        var d = (a - b) / (BoardGeometry.Cell * boardScale);
        return MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
    }
}
