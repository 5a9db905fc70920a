namespace Vellora.Server.Game;

/// <summary>
/// The rules of one round, free of timing and messages: whose turn it is, what a roll allows,
/// what a move does and who has won. A 6, a capture or reaching home gives another turn; the
/// third 6 in a row is still played (the roller's client may already have moved it) but ends
/// the turn.
/// </summary>
public sealed class Round
{
    public const int SixesThatEndTheTurn = 3;

    private readonly List<int> _seats;

    public Round(RuleSet rules, IEnumerable<int> seats, int firstSeat)
    {
        Rules = rules;
        _seats = seats.Distinct().Order().ToList();
        if (_seats.Count < 2) throw new ArgumentException("a round needs two seats", nameof(seats));
        if (!_seats.Contains(firstSeat)) throw new ArgumentException("the first seat must play", nameof(firstSeat));
        foreach (var s in _seats) Board.Place(s);
        TurnSeat = firstSeat;
    }

    public RuleSet Rules { get; }
    public Board Board { get; } = new();
    public IReadOnlyList<int> Seats => _seats;
    public int TurnSeat { get; private set; }
    public TurnPhase Phase { get; private set; } = TurnPhase.AwaitingRoll;

    /// <summary>The value of the roll awaiting its move (the last roll otherwise); 0 before any roll of the turn.</summary>
    public int Dice { get; private set; }

    public int SixesInRow { get; private set; }
    public int? Winner { get; private set; }

    public RollResult Roll(int value)
    {
        if (Phase != TurnPhase.AwaitingRoll) throw new InvalidOperationException("no roll expected");
        if (value is < 1 or > 6) throw new ArgumentOutOfRangeException(nameof(value));
        Dice = value;
        SixesInRow = value == 6 ? SixesInRow + 1 : 0;
        var legal = Board.LegalTokens(TurnSeat, value);
        if (legal.Count > 0)
        {
            Phase = TurnPhase.AwaitingMove;
            return new RollResult(value, legal, TurnStep.AwaitMove);
        }
        return new RollResult(value, legal, EndOfTurn(value == 6));
    }

    public bool IsLegal(int token) => Phase == TurnPhase.AwaitingMove && Board.IsLegal(TurnSeat, token, Dice);

    public MoveResult Move(int token)
    {
        if (!IsLegal(token)) throw new InvalidOperationException($"token {token} cannot move");
        var outcome = Board.Apply(TurnSeat, token, Dice);
        if (HasWon(TurnSeat))
        {
            Finish(TurnSeat);
            return new MoveResult(outcome, TurnStep.RoundOver);
        }
        var again = Dice == 6 || outcome.Captured is not null || outcome.ReachedHome;
        return new MoveResult(outcome, EndOfTurn(again));
    }

    /// <summary>The seat whose turn it is did not play in time.</summary>
    public void MissTurn()
    {
        if (Phase == TurnPhase.Finished) throw new InvalidOperationException("the round is over");
        PassTurn();
    }

    /// <summary>Takes a seat out of the round; a lone remaining seat wins. Returns true when the turn moved on.</summary>
    public bool RemoveSeat(int seat)
    {
        var index = _seats.IndexOf(seat);
        if (index < 0 || Phase == TurnPhase.Finished) return false;
        var next = _seats[(index + 1) % _seats.Count];
        _seats.RemoveAt(index);
        Board.Remove(seat);
        if (_seats.Count == 1)
        {
            Finish(_seats[0]);
            return true;
        }
        if (TurnSeat != seat) return false;
        StartTurn(next);
        return true;
    }

    /// <summary>Ends the round for the seat furthest ahead (a table closing with nobody left to watch).</summary>
    public int Award()
    {
        if (Winner is { } w) return w;
        var best = _seats.OrderByDescending(Board.Progress).ThenBy(s => s).First();
        Finish(best);
        return best;
    }

    private bool HasWon(int seat) =>
        Board.TokensHome(seat) >= (Rules == RuleSet.Quick ? 1 : BoardRules.TokensPerSeat);

    private TurnStep EndOfTurn(bool anotherTurn)
    {
        if (anotherTurn && SixesInRow < SixesThatEndTheTurn)
        {
            Phase = TurnPhase.AwaitingRoll;
            return TurnStep.RollAgain;
        }
        PassTurn();
        return TurnStep.NextSeat;
    }

    private void PassTurn() => StartTurn(_seats[(_seats.IndexOf(TurnSeat) + 1) % _seats.Count]);

    private void StartTurn(int seat)
    {
        TurnSeat = seat;
        Phase = TurnPhase.AwaitingRoll;
        SixesInRow = 0;
        Dice = 0;
    }

    private void Finish(int seat)
    {
        Winner = seat;
        Phase = TurnPhase.Finished;
    }
}
