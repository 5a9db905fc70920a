using Vellora.Protocol;

namespace Vellora.Server.Game;

/// <summary>The tokens of up to four seats. A seat without tokens is not playing.</summary>
public sealed class Board
{
    private readonly int[]?[] _tokens = new int[]?[4];

    public bool HasTokens(int seat) => _tokens[seat] is not null;

    /// <summary>Gives the seat four tokens in its yard.</summary>
    public void Place(int seat) => _tokens[seat] = [BoardFacts.Yard, BoardFacts.Yard, BoardFacts.Yard, BoardFacts.Yard];

    /// <summary>Puts the seat's tokens where given (test set-ups and snapshots).</summary>
    public void Place(int seat, IReadOnlyList<int> tracks)
    {
        if (tracks.Count != BoardFacts.TokensPerSeat) throw new ArgumentException("four tokens per seat", nameof(tracks));
        foreach (var t in tracks)
            if (t < BoardFacts.Yard || t > BoardFacts.Home) throw new ArgumentOutOfRangeException(nameof(tracks));
        _tokens[seat] = tracks.ToArray();
    }

    public void Remove(int seat) => _tokens[seat] = null;

    /// <summary>Track indices of the seat's tokens, token 0 first; empty for a seat without tokens.</summary>
    public int[] Tokens(int seat) => _tokens[seat]?.ToArray() ?? [];

    public int TokensHome(int seat) => _tokens[seat]?.Count(t => t == BoardFacts.Home) ?? 0;

    /// <summary>Sum of how far the seat's tokens have come; yard counts as nothing.</summary>
    public int Progress(int seat) => _tokens[seat]?.Sum(t => t + 1) ?? 0;

    public bool IsLegal(int seat, int token, int dice) =>
        token is >= 0 and < BoardFacts.TokensPerSeat
        && _tokens[seat] is { } own
        && MoveRules.Destination(own[token], dice) is not null;

    public IReadOnlyList<int> LegalTokens(int seat, int dice)
    {
        var legal = new List<int>(4);
        for (var k = 0; k < BoardFacts.TokensPerSeat; k++)
            if (IsLegal(seat, k, dice)) legal.Add(k);
        return legal;
    }

    /// <summary>What the move would do, without doing it. The move must be legal.</summary>
    public MoveOutcome Preview(int seat, int token, int dice)
    {
        if (!IsLegal(seat, token, dice)) throw new InvalidOperationException($"seat {seat} token {token} cannot move {dice}");
        var from = _tokens[seat]![token];
        var to = MoveRules.Destination(from, dice)!.Value;
        return new MoveOutcome(seat, token, from, to, CaptureAt(seat, to));
    }

    /// <summary>Moves the token and sends a captured token home to its yard.</summary>
    public MoveOutcome Apply(int seat, int token, int dice)
    {
        var outcome = Preview(seat, token, dice);
        _tokens[seat]![token] = outcome.To;
        if (outcome.Captured is { } c) _tokens[c.Seat]![c.Token] = BoardFacts.Yard;
        return outcome;
    }

    /// <summary>The token taken by a move of <paramref name="seat"/> onto <paramref name="to"/>, by <see cref="MoveRules.Captures"/>.</summary>
    private Capture? CaptureAt(int seat, int to)
    {
        if (BoardFacts.IsSafe(to) || BoardFacts.RingSquare(seat, to) is not { } square) return null;
        Capture? found = null;
        var count = 0;
        for (var other = 0; other < _tokens.Length; other++)
        {
            if (other == seat || _tokens[other] is not { } theirs) continue;
            for (var k = 0; k < theirs.Length; k++)
            {
                if (BoardFacts.RingSquare(other, theirs[k]) != square) continue;
                count++;
                found = new Capture(other, k, theirs[k]);
            }
        }
        return MoveRules.Captures(count, found?.From ?? BoardFacts.Yard) ? found : null;
    }
}
