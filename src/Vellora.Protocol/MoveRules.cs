namespace Vellora.Protocol;

/// <summary>
/// How a token moves, worked out alike by the server, by every client on its own copy of the
/// board and by the load generator. Places are track indices (<see cref="BoardFacts"/>). Which
/// tokens share a square is each side's own question (the server counts ring squares, a client
/// compares the squares its tokens stand on); what follows from it is answered here.
/// </summary>
public static class MoveRules
{
    /// <summary>
    /// Where a token at <paramref name="track"/> lands with <paramref name="dice"/>; null when it
    /// may not move: it leaves the yard on a 6 only, onto its start square, and needs the exact
    /// count to reach home, where it stays.
    /// </summary>
    public static int? Destination(int track, int dice)
    {
        if (dice is < 1 or > 6) return null;
        if (track == BoardFacts.Yard) return dice == 6 ? 0 : null;
        if (track < 0 || track + dice > BoardFacts.Home) return null;
        return track + dice;
    }

    public static bool CanMove(int track, int dice) => Destination(track, dice) is not null;

    /// <summary>The squares a move walks: one hop out of the yard, else one per pip.</summary>
    public static int Hops(int from, int to) => from == BoardFacts.Yard ? 1 : to - from;

    /// <summary>
    /// True when a move that lands where <paramref name="othersOnSquare"/> tokens of other colours
    /// stand captures: only a lone one is taken, and not on a safe square, judged by
    /// <paramref name="loneTrack"/>, its own track index (ignored unless it is alone). Two or
    /// more tokens of other colours, of one colour or several, are never taken; the mover joins
    /// them. Tokens of the mover's own colour there do not count.
    /// </summary>
    public static bool Captures(int othersOnSquare, int loneTrack) =>
        othersOnSquare == 1 && !BoardFacts.IsSafe(loneTrack);

    /// <summary>A token position as the server reports it, where anything beyond home reads as home.</summary>
    public static int AtMostHome(int track) => Math.Min(track, BoardFacts.Home);
}
