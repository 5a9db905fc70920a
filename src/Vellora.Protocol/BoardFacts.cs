namespace Vellora.Protocol;

/// <summary>
/// The board as both sides count it. A token's place is a track index on its own colour's route:
/// -1 in the yard, 0 on the colour's start square, 1..50 round the ring, 51..55 in the home
/// column, 56 at home. Every route starts on square 8 of its own arm, so all seats agree on which
/// ring square a track index names.
/// </summary>
public static class BoardFacts
{
    public const int Yard = -1;
    public const int Home = 56;

    /// <summary>Places on one route, start square to home.</summary>
    public const int TrackLength = Home + 1;

    public const int LastRingIndex = 50;
    public const int RingSquares = 52;
    public const int ArmSquares = 13;
    public const int StartOffset = 8;
    public const int TokensPerSeat = 4;

    // A route, in arms of the ring: the rest of its own arm from the start square, the three
    // arms that follow whole, its own arm up to the square before the start (never entered),
    // then its home column ending at home.
    public const int FirstArmSquares = ArmSquares - StartOffset;
    public const int LastArmSquares = StartOffset - 1;
    public const int HomeColumnSquares = Home - LastRingIndex;
    public const int Colours = 4;

    /// <summary>Start and star squares of every arm, counted from the colour's own start.</summary>
    public static IReadOnlyList<int> SafeRingTracks { get; } = [0, 8, 13, 21, 26, 34, 39, 47];

    /// <summary>True on start and star squares, in the home column and at home.</summary>
    public static bool IsSafe(int track) => track > LastRingIndex || track switch
    {
        0 or 8 or 13 or 21 or 26 or 34 or 39 or 47 => true,
        _ => false,
    };

    /// <summary>The shared ring square 0..51 of a seat's track index; null off the ring.</summary>
    public static int? RingSquare(int seat, int track) =>
        track is >= 0 and <= LastRingIndex ? (ArmSquares * seat + StartOffset + track) % RingSquares : null;

    /// <summary>
    /// The colour (0 Blue, 1 Yellow, 2 Red, 3 Green) of a seat at a table that turns its colours by
    /// <paramref name="rotation"/>: the seat number plus the rotation, round the four colours.
    /// </summary>
    public static int ColourOfSeat(int seat, int rotation) => Mod(seat + rotation, Colours);

    /// <summary>A whole number brought into 0..m-1, also when negative.</summary>
    public static int Mod(int value, int m) => ((value % m) + m) % m;
}
