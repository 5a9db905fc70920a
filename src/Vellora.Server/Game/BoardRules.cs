namespace Vellora.Server.Game;

/// <summary>
/// Where a token stands, by its track index on its own seat's route: -1 in the yard, 0 on the
/// seat's start square, 1..50 round the ring, 51..55 in the home column, 56 at home.
/// Every seat's route starts on square 8 of its own arm, so all seats agree on which ring
/// square a track index names and the clients' boards match the server's.
/// </summary>
public static class BoardRules
{
    public const int Yard = -1;
    public const int Home = 56;
    public const int LastRingIndex = 50;
    public const int RingSquares = 52;
    public const int ArmSquares = 13;
    public const int StartOffset = 8;
    public const int TokensPerSeat = 4;

    /// <summary>True on start and star squares (every arm's squares 8 and 3), in the home column and at home.</summary>
    public static bool IsSafe(int track) => track > LastRingIndex || track switch
    {
        0 or 8 or 13 or 21 or 26 or 34 or 39 or 47 => true,
        _ => false,
    };

    /// <summary>The shared ring square 0..51 of a track index of a seat; null off the ring.</summary>
    public static int? RingSquare(int seat, int track) =>
        track is >= 0 and <= LastRingIndex ? (ArmSquares * seat + StartOffset + track) % RingSquares : null;

    /// <summary>Where a token at <paramref name="track"/> lands with <paramref name="dice"/>; null when it may not move.</summary>
    public static int? Destination(int track, int dice)
    {
        if (dice is < 1 or > 6) return null;
        if (track == Yard) return dice == 6 ? 0 : null;
        if (track < 0 || track + dice > Home) return null;
        return track + dice;
    }
}
