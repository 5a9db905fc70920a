using Vellora.Protocol;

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

    /// <summary>A round where a record left it; the record is checked as a round would have made it.</summary>
    internal static Round FromRecord(RoundRecord r)
    {
        var seats = r.Seats.Distinct().Order().ToList();
        // A round that ended by seats leaving may be down to its winner.
        if (seats.Count < (r.Phase == TurnPhase.Finished ? 1 : 2) || seats.Any(s => s is < 0 or >= BoardFacts.Colours))
            throw new FormatException("the stored round's seats are not a round's");
        if (r.Phase != TurnPhase.Finished && !seats.Contains(r.TurnSeat)) throw new FormatException("the stored turn is not a seat of the round");
        var round = new Round(r.Rules, seats) { TurnSeat = r.TurnSeat };
        for (var seat = 0; seat < BoardFacts.Colours; seat++)
        {
            var tokens = seat < r.Tokens.Count ? r.Tokens[seat] : null;
            if (tokens is null) round.Board.Remove(seat);
            else round.Board.Place(seat, tokens);
        }
        if (r.Dice is < 0 or > 6 || r.SixesInRow < 0) throw new FormatException("the stored roll is out of range");
        if (r.Winner is { } w && !r.Seats.Contains(w)) throw new FormatException("the stored winner does not play");
        if ((r.Phase == TurnPhase.Finished) != r.Winner.HasValue) throw new FormatException("a finished round has a winner and only then");
        round.Phase = r.Phase;
        round.Dice = r.Dice;
        round.SixesInRow = r.SixesInRow;
        round.Winner = r.Winner;
        return round;
    }

    internal RoundRecord ToRecord() => new()
    {
        Rules = Rules,
        Seats = [.. _seats],
        Tokens = [.. Enumerable.Range(0, BoardFacts.Colours).Select(s => Board.HasTokens(s) ? Board.Tokens(s) : null)],
        TurnSeat = TurnSeat,
        Phase = Phase,
        Dice = Dice,
        SixesInRow = SixesInRow,
        Winner = Winner,
    };

    private Round(RuleSet rules, List<int> seats)
    {
        Rules = rules;
        _seats = seats;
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
        Board.TokensHome(seat) >= (Rules == RuleSet.Quick ? 1 : BoardFacts.TokensPerSeat);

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
