namespace Vellora.LoadGen;

/// <summary>
/// The board as a client keeps it: every seat's route is a list of 57 named squares built from
/// the four coloured arms (13 ring squares each) and the seat's home column, exactly as the
/// table screen assembles it, and two tokens share a square when they stand on the same name.
/// Kept apart from the server's board code so it checks the server rather than repeating it.
/// </summary>
public sealed class ClientBoard
{
    private static readonly int[] SafeTracks = [0, 8, 13, 21, 26, 34, 39, 47];

    private readonly string[]?[] _routes = new string[]?[4];
    private readonly int[]?[] _tokens = new int[]?[4];

    /// <summary>Seats and colours of the local player, which fix every seat's colour.</summary>
    public void Arrange(int localSeat, int localColour)
    {
        for (var seat = 0; seat < 4; seat++)
        {
            var route = new List<string>(57);
            route.AddRange(Arm(ColourOf(seat, localSeat, localColour), 8, 5));
            for (var k = 1; k <= 3; k++) route.AddRange(Arm(ColourOf((seat + k) % 4, localSeat, localColour), 0, 13));
            var own = ColourOf(seat, localSeat, localColour);
            route.AddRange(Arm(own, 0, 7));
            for (var q = 0; q < 6; q++) route.Add($"inner{own}:{q}");
            _routes[seat] = route.ToArray();
        }
    }

    public static int ColourOf(int seat, int localSeat, int localColour) => ((localColour - localSeat + seat) % 4 + 4) % 4;

    public bool HasTokens(int seat) => _tokens[seat] is not null;

    public void Seat(int seat, IReadOnlyList<int>? tracks = null) =>
        _tokens[seat] = tracks is null ? [-1, -1, -1, -1] : tracks.Select(t => Math.Min(t, 56)).ToArray();

    public void Unseat(int seat) => _tokens[seat] = null;

    public void ResetAll()
    {
        for (var s = 0; s < 4; s++)
            if (_tokens[s] is not null) _tokens[s] = [-1, -1, -1, -1];
    }

    public int[] Tokens(int seat) => _tokens[seat]?.ToArray() ?? [];

    /// <summary>The tokens a roll lets the seat move, in token order.</summary>
    public List<int> Movable(int seat, int dice)
    {
        var list = new List<int>();
        if (_tokens[seat] is not { } own) return list;
        for (var n = 0; n < 4; n++)
        {
            var i = own[n];
            if (i == -1 ? dice == 6 : i + dice <= 56) list.Add(n);
        }
        return list;
    }

    /// <summary>The token a move would capture, as (seat, token); null when none.</summary>
    public (int Seat, int Token)? CaptureOf(int seat, int token, int dice)
    {
        var i = _tokens[seat]![token];
        if (i == -1 || i + dice >= 56) return null; // out of the yard lands on a safe start square
        var target = _routes[seat]![i + dice];
        (int, int)? victim = null;
        var count = 0;
        for (var other = 0; other < 4; other++)
        {
            if (other == seat || _tokens[other] is not { } theirs) continue;
            for (var n = 0; n < 4; n++)
            {
                if (theirs[n] < 0 || _routes[other]![theirs[n]] != target) continue;
                count++;
                victim = (other, n);
            }
        }
        if (count != 1) return null;
        var (vs, vn) = victim!.Value;
        var vi = _tokens[vs]![vn];
        return vi > 50 || SafeTracks.Contains(vi) ? null : victim;
    }

    /// <summary>Moves a token as the client does; false when the move does not fit this board.</summary>
    public bool Move(int seat, int token, int dice)
    {
        if (_tokens[seat] is not { } own || token is < 0 or > 3) return false;
        var i = own[token];
        if (i == -1)
        {
            if (dice != 6) return false;
            own[token] = 0;
            return true;
        }
        if (i + dice > 56) return false;
        var victim = CaptureOf(seat, token, dice);
        own[token] = i + dice;
        if (victim is { } v) _tokens[v.Seat]![v.Token] = -1;
        return true;
    }

    private static IEnumerable<string> Arm(int colour, int from, int count) =>
        Enumerable.Range(from, count).Select(p => $"arm{colour}:{p}");
}
