using Vellora.Protocol;

namespace Vellora.Protocol.Tests;

/// <summary>The move rules every side plays by: server, client and load generator.</summary>
public class MoveRulesTests
{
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
    [InlineData(-2, 6, null)]   // no such place
    public void A_token_moves_only_by_the_rules(int track, int dice, int? expected)
    {
        Assert.Equal(expected, MoveRules.Destination(track, dice));
        Assert.Equal(expected is not null, MoveRules.CanMove(track, dice));
    }

    [Theory]
    [InlineData(0, true)] [InlineData(8, true)] [InlineData(13, true)] [InlineData(21, true)]
    [InlineData(26, true)] [InlineData(34, true)] [InlineData(39, true)] [InlineData(47, true)]
    [InlineData(51, true)] [InlineData(55, true)] [InlineData(56, true)]
    [InlineData(-1, false)] [InlineData(1, false)] [InlineData(7, false)] [InlineData(9, false)]
    [InlineData(12, false)] [InlineData(14, false)] [InlineData(46, false)] [InlineData(48, false)]
    [InlineData(50, false)]
    public void Start_and_star_squares_and_the_home_column_are_safe(int track, bool safe) =>
        Assert.Equal(safe, BoardFacts.IsSafe(track));

    [Theory]
    // others of other colours on the square, the track of the lone one, captured
    [InlineData(1, 7, true)]     // an ordinary square
    [InlineData(1, 50, true)]    // the last ring square before the home column
    [InlineData(1, 8, false)]    // its own star square
    [InlineData(1, 0, false)]    // its start square
    [InlineData(1, 21, false)]   // a star square counted from its own start
    [InlineData(2, 7, false)]    // two are never taken
    [InlineData(3, 7, false)]
    [InlineData(0, 7, false)]    // nobody there
    public void Only_a_lone_token_on_an_unsafe_square_is_captured(int others, int loneTrack, bool captured) =>
        Assert.Equal(captured, MoveRules.Captures(others, loneTrack));

    [Theory]
    [InlineData(-1, 0, 1)]   // the hop out of the yard
    [InlineData(0, 6, 6)]
    [InlineData(50, 56, 6)]
    public void A_move_walks_one_hop_per_square(int from, int to, int hops) =>
        Assert.Equal(hops, MoveRules.Hops(from, to));

    [Theory]
    [InlineData(-1, -1)] [InlineData(55, 55)] [InlineData(56, 56)] [InlineData(57, 56)] [InlineData(60, 56)]
    public void A_reported_place_beyond_home_reads_as_home(int reported, int track) =>
        Assert.Equal(track, MoveRules.AtMostHome(reported));

    [Theory]
    [InlineData(0, 13, 1, 0)]   // seat 0 passes seat 1's start square
    [InlineData(0, 26, 2, 0)]
    [InlineData(3, 13, 0, 0)]   // seat 3 wraps round to seat 0's arm
    [InlineData(1, 20, 2, 7)]
    [InlineData(0, 50, 1, 37)]  // seat 0's last ring square
    public void Seats_share_the_ring(int seatA, int trackA, int seatB, int trackB) =>
        Assert.Equal(BoardFacts.RingSquare(seatA, trackA), BoardFacts.RingSquare(seatB, trackB));

    [Fact]
    public void Each_route_covers_51_distinct_ring_squares_and_skips_the_one_before_its_start()
    {
        for (var seat = 0; seat < 4; seat++)
        {
            var squares = Enumerable.Range(0, 51).Select(t => BoardFacts.RingSquare(seat, t)!.Value).ToHashSet();
            Assert.Equal(51, squares.Count);
            Assert.DoesNotContain((13 * seat + 7) % 52, squares);
        }
        Assert.Null(BoardFacts.RingSquare(0, 51));
        Assert.Null(BoardFacts.RingSquare(0, -1));
    }

    [Fact]
    public void A_route_of_arm_pieces_and_the_home_column_has_a_place_for_every_track_index()
    {
        // Rest of the own arm, three arms whole, the own arm up to its start, the home column.
        var ring = BoardFacts.FirstArmSquares + 3 * BoardFacts.ArmSquares + BoardFacts.LastArmSquares;
        Assert.Equal(BoardFacts.LastRingIndex + 1, ring);
        Assert.Equal(BoardFacts.TrackLength, ring + BoardFacts.HomeColumnSquares);
        Assert.Equal(BoardFacts.ArmSquares, BoardFacts.FirstArmSquares + BoardFacts.LastArmSquares + 1);
    }
}
