using Vellora.Protocol;
using Vellora.Server.Game;

namespace Vellora.Server.Bots;

/// <summary>
/// How a bot picks its token: capture if it can, else bring a token home, else leave the yard,
/// else save the token most at risk, else advance the token furthest along.
/// </summary>
public static class BotBrain
{
    public static int ChooseToken(Board board, int seat, int dice)
    {
        var legal = board.LegalTokens(seat, dice);
        if (legal.Count == 0) throw new InvalidOperationException("no legal token");
        var best = legal[0];
        var bestScore = int.MinValue;
        foreach (var token in legal)
        {
            var score = Score(board, board.Preview(seat, token, dice));
            if (score > bestScore)
            {
                best = token;
                bestScore = score;
            }
        }
        return best;
    }

    private static int Score(Board board, MoveOutcome move)
    {
        if (move.Captured is not null) return 10_000 + move.To;
        if (move.ReachedHome) return 9_000;
        if (move.From == BoardFacts.Yard) return 8_000;
        var threatBefore = Threat(board, move.Seat, move.From);
        var threatAfter = Threat(board, move.Seat, move.To);
        // Escaping a threat counts most; walking into one counts against; otherwise go furthest.
        return 1_000 * (threatBefore - threatAfter) + move.From;
    }

    /// <summary>How many opponent tokens stand one to six squares behind an unsafe square.</summary>
    internal static int Threat(Board board, int seat, int track)
    {
        if (BoardFacts.IsSafe(track) || BoardFacts.RingSquare(seat, track) is not { } square) return 0;
        var threats = 0;
        for (var other = 0; other < 4; other++)
        {
            if (other == seat) continue;
            foreach (var theirs in board.Tokens(other))
            {
                if (BoardFacts.RingSquare(other, theirs) is not { } from) continue;
                var gap = (square - from + BoardFacts.RingSquares) % BoardFacts.RingSquares;
                if (gap is >= 1 and <= 6 && theirs + gap <= BoardFacts.LastRingIndex) threats++;
            }
        }
        return threats;
    }
}
