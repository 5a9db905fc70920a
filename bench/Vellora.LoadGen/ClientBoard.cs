using Vellora.Protocol;

namespace Vellora.LoadGen;

/// <summary>
/// The board as a client keeps it: every seat's route is a list of 57 named squares built from
/// the four coloured arms (13 ring squares each) and the seat's home column, exactly as the
/// table screen assembles it, and two tokens share a square when they stand on the same name.
/// The move rules are the shared ones (<see cref="MoveRules"/>); the squares are the client's
/// own, not the server's ring arithmetic, so a route the two sides count differently shows.
/// </summary>
public sealed class ClientBoard
{
    private readonly string[]?[] _routes = new string[]?[BoardFacts.Colours];
    private readonly int[]?[] _tokens = new int[]?[BoardFacts.Colours];

    /// <summary>Seats and colours of the local player, which fix every seat's colour.</summary>
    public void Arrange(int localSeat, int localColour)
    {
        for (var seat = 0; seat < BoardFacts.Colours; seat++)
        {
            var route = new List<string>(BoardFacts.TrackLength);
            var own = ColourOf(seat, localSeat, localColour);
            route.AddRange(Arm(own, BoardFacts.StartOffset, BoardFacts.FirstArmSquares));
            for (var k = 1; k <= 3; k++)
                route.AddRange(Arm(ColourOf((seat + k) % BoardFacts.Colours, localSeat, localColour), 0, BoardFacts.ArmSquares));
            route.AddRange(Arm(own, 0, BoardFacts.LastArmSquares));
            for (var q = 0; q < BoardFacts.HomeColumnSquares; q++) route.Add($"inner{own}:{q}");
            _routes[seat] = route.ToArray();
        }
    }

    public static int ColourOf(int seat, int localSeat, int localColour) => BoardFacts.Mod(localColour - localSeat + seat, BoardFacts.Colours);

    public bool HasTokens(int seat) => _tokens[seat] is not null;

    public void Seat(int seat, IReadOnlyList<int>? tracks = null) =>
        _tokens[seat] = tracks is null ? Yard() : tracks.Select(MoveRules.AtMostHome).ToArray();

    public void Unseat(int seat) => _tokens[seat] = null;

    public void ResetAll()
    {
        for (var s = 0; s < BoardFacts.Colours; s++)
            if (_tokens[s] is not null) _tokens[s] = Yard();
    }

    public int[] Tokens(int seat) => _tokens[seat]?.ToArray() ?? [];

    /// <summary>The tokens a roll lets the seat move, in token order.</summary>
    public List<int> Movable(int seat, int dice)
    {
        var list = new List<int>();
        if (_tokens[seat] is not { } own) return list;
        for (var n = 0; n < own.Length; n++)
            if (MoveRules.CanMove(own[n], dice)) list.Add(n);
        return list;
    }

    /// <summary>The token a move would capture, as (seat, token); null when none.</summary>
    public (int Seat, int Token)? CaptureOf(int seat, int token, int dice)
    {
        var from = _tokens[seat]![token];
        // Out of the yard lands on a safe start square; home takes nobody.
        if (from == BoardFacts.Yard || MoveRules.Destination(from, dice) is not { } to || to == BoardFacts.Home) return null;
        var target = _routes[seat]![to];
        (int Seat, int Token)? victim = null;
        var count = 0;
        for (var other = 0; other < BoardFacts.Colours; other++)
        {
            if (other == seat || _tokens[other] is not { } theirs) continue;
            for (var n = 0; n < theirs.Length; n++)
            {
                if (theirs[n] < 0 || _routes[other]![theirs[n]] != target) continue;
                count++;
                victim = (other, n);
            }
        }
        return MoveRules.Captures(count, victim is { } v ? _tokens[v.Seat]![v.Token] : BoardFacts.Yard) ? victim : null;
    }

    /// <summary>Moves a token as the client does; false when the move does not fit this board.</summary>
    public bool Move(int seat, int token, int dice)
    {
        if (_tokens[seat] is not { } own || token is < 0 or >= BoardFacts.TokensPerSeat) return false;
        if (MoveRules.Destination(own[token], dice) is not { } to) return false;
        var victim = CaptureOf(seat, token, dice);
        own[token] = to;
        if (victim is { } v) _tokens[v.Seat]![v.Token] = BoardFacts.Yard;
        return true;
    }

    private static int[] Yard() => [BoardFacts.Yard, BoardFacts.Yard, BoardFacts.Yard, BoardFacts.Yard];

    private static IEnumerable<string> Arm(int colour, int from, int count) =>
        Enumerable.Range(from, count).Select(p => $"arm{colour}:{p}");
}
