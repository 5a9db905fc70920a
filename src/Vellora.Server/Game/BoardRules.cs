using Vellora.Protocol;

namespace Vellora.Server.Game;

/// <summary>
/// How tokens move on the shared board (<see cref="BoardFacts"/>): -1 in the yard, 0 on the
/// seat's start square, 1..50 round the ring, 51..55 in the home column, 56 at home.
/// </summary>
public static class BoardRules
{
    public const int Yard = BoardFacts.Yard;
    public const int Home = BoardFacts.Home;
    public const int LastRingIndex = BoardFacts.LastRingIndex;
    public const int RingSquares = BoardFacts.RingSquares;
    public const int ArmSquares = BoardFacts.ArmSquares;
    public const int StartOffset = BoardFacts.StartOffset;
    public const int TokensPerSeat = BoardFacts.TokensPerSeat;

    /// <summary>True on start and star squares (every arm's squares 8 and 3), in the home column and at home.</summary>
    public static bool IsSafe(int track) => BoardFacts.IsSafe(track);

    /// <summary>The shared ring square 0..51 of a track index of a seat; null off the ring.</summary>
    public static int? RingSquare(int seat, int track) => BoardFacts.RingSquare(seat, track);

    /// <summary>Where a token at <paramref name="track"/> lands with <paramref name="dice"/>; null when it may not move.</summary>
    public static int? Destination(int track, int dice)
    {
        if (dice is < 1 or > 6) return null;
        if (track == Yard) return dice == 6 ? 0 : null;
        if (track < 0 || track + dice > Home) return null;
        return track + dice;
    }
}
