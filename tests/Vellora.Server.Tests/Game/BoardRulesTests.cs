/*
 * Pins the board arithmetic in tables of numbers: where a roll takes a token, which positions are
 * safe and how the seats' routes overlap. A track is a token's progress along its own seat's
 * route: -1 in the yard, 0 to 50 on the shared ring, 51 to 55 in the home column and 56 at home.
 */
using Vellora.Server.Game;

namespace Vellora.Server.Tests.Game;

public class BoardRulesTests
{
    /// <summary>
    /// Null means the token cannot make that move: 52 + 5 = 57 would pass 56. Dice values outside 1
    /// to 6 also give null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(-1, 6, 0)]      // out of the yard on a 6 only
    [InlineData(-1, 5, null)]
    [InlineData(-1, 1, null)]
    [InlineData(0, 6, 6)]
    [InlineData(50, 6, 56)]     // exact count home
    [InlineData(50, 5, 55)]
    [InlineData(52, 5, null)]   // would pass home
    [InlineData(54, 2, 56)]
    [InlineData(53, 5, null)]
    [InlineData(56, 1, null)]   // home is final
    [InlineData(10, 0, null)]
    [InlineData(10, 7, null)]
    public void A_token_moves_only_by_the_rules(int track, int dice, int? expected) =>
        Assert.Equal(expected, BoardRules.Destination(track, dice));

    /// <summary>
    /// The safe ring tracks repeat every 13: 0 and 8, 13 and 21, 26 and 34, 39 and 47. Their
    /// neighbours are listed as unsafe to catch a shift by one, and 50 and 51 mark the edge between
    /// ring and home column.
    /// </summary>
    [Theory]
    [InlineData(0, true)] [InlineData(8, true)] [InlineData(13, true)] [InlineData(21, true)]
    [InlineData(26, true)] [InlineData(34, true)] [InlineData(39, true)] [InlineData(47, true)]
    [InlineData(51, true)] [InlineData(55, true)] [InlineData(56, true)]
    [InlineData(-1, false)] [InlineData(1, false)] [InlineData(7, false)] [InlineData(9, false)]
    [InlineData(12, false)] [InlineData(14, false)] [InlineData(46, false)] [InlineData(48, false)]
    [InlineData(50, false)]
    public void Start_and_star_squares_and_the_home_column_are_safe(int track, bool safe) =>
        Assert.Equal(safe, BoardRules.IsSafe(track));

    /// <summary>
    /// Each seat starts 13 squares after the one before. Seat 1's track 20 is 33 steps from seat
    /// 0's start, as is seat 2's track 7 (26 + 7); seat 3's track 13 makes 52 and wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 13, 1, 0)]   // seat 0 passes seat 1's start square
    [InlineData(0, 26, 2, 0)]
    [InlineData(3, 13, 0, 0)]   // seat 3 wraps round to seat 0's arm
    [InlineData(1, 20, 2, 7)]
    [InlineData(0, 50, 1, 37)]  // seat 0's last ring square
    public void Seats_share_the_ring(int seatA, int trackA, int seatB, int trackB) =>
        Assert.Equal(BoardRules.RingSquare(seatA, trackA), BoardRules.RingSquare(seatB, trackB));

    [Fact]
    public void Each_route_covers_51_distinct_ring_squares_and_skips_the_one_before_its_start()
    {
        for (var seat = 0; seat < 4; seat++)
        {
            // Value throws on null, so this also shows that tracks 0 to 50 all have a ring square.
            var squares = Enumerable.Range(0, 51).Select(t => BoardRules.RingSquare(seat, t)!.Value).ToHashSet();
            Assert.Equal(51, squares.Count);
            // The ring has 52 squares, so a route of 51 leaves one out: 7, 20, 33 and 46 for seats
            // 0 to 3.
            Assert.DoesNotContain((13 * seat + 7) % 52, squares);
        }
        // The home column and the yard belong to one seat alone and have no square on the shared
        // ring.
        Assert.Null(BoardRules.RingSquare(0, 51));
        Assert.Null(BoardRules.RingSquare(0, -1));
    }
}
