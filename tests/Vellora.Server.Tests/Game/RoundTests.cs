/*
 * Drives the turn rules of Round directly, with no table, bank or timers. A turn is a call to Roll
 * and, when that leaves a move to make, a call to Move; each returns what happens next. Most rules
 * are covered by a table of short scripts that one theory plays step by step. The remaining tests
 * cover calls in the wrong order, seats that leave and missed turns.
 */
using Vellora.Server.Game;

namespace Vellora.Server.Tests.Game;

public class RoundTests
{
    /// <summary>
    /// Null means the seat's tokens are not placed, so they stay in the yard. In a placed array -1
    /// is the yard, 0 the first square and 56 home: a token on 52 gets home with a 4, while one on
    /// 53 cannot use a 5.
    /// </summary>
    private const int[]? Yard = null;

    // Steps: "roll:token>next", token "-" for a roll with no move; next is again, next or over.
    public static TheoryData<string, RuleSet, int[]?, int[]?, string> Turns => new()
    {
        { "the yard opens on a 6 only", RuleSet.Classic, Yard, Yard, "3:->next 1:->next 6:0>again" },
        { "a plain move passes the turn", RuleSet.Classic, [10, -1, -1, -1], Yard, "3:0>next" },
        { "a 6 with no move still rolls again", RuleSet.Classic, [56, 56, 56, 53], Yard, "6:->again 3:3>over" },
        { "a capture rolls again", RuleSet.Classic, [16, -1, -1, -1], [7, -1, -1, -1], "4:0>again" },
        { "reaching home rolls again", RuleSet.Classic, [52, -1, -1, -1], Yard, "4:0>again" },
        { "a move past home is not offered", RuleSet.Classic, [53, -1, -1, -1], Yard, "5:->next" },
        { "the third 6 in a row ends the turn", RuleSet.Classic, [0, -1, -1, -1], Yard, "6:0>again 6:0>again 6:0>next" },
        { "even when it captures", RuleSet.Classic, [2, -1, -1, -1], [7, -1, -1, -1], "6:0>again 6:0>again 6:0>next" },
        { "sixes count within one turn", RuleSet.Classic, [0, -1, -1, -1], Yard, "6:0>again 6:0>again 1:0>next 1:->next 6:0>again 6:0>again 2:0>next" },
        { "quick: the first token home wins", RuleSet.Quick, [52, -1, -1, -1], Yard, "4:0>over" },
        { "classic: one token home is not enough", RuleSet.Classic, [52, -1, -1, -1], Yard, "4:0>again" },
        { "classic: the fourth token home wins", RuleSet.Classic, [56, 56, 56, 52], Yard, "4:3>over" },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Turns_follow_the_rolls(string name, RuleSet rules, int[]? seat0, int[]? seat1, string steps)
    {
        var round = new Round(rules, [0, 1], firstSeat: 0);
        if (seat0 is not null) round.Board.Place(0, seat0);
        if (seat1 is not null) round.Board.Place(1, seat1);

        // In the row "sixes count within one turn", seat 0 rolls 6, 6, 1 and seat 1 then has no
        // move for its 1. Seat 0 can roll two more 6s without ending its turn, because the count
        // began again.
        foreach (var step in steps.Split(' '))
        {
            var roll = int.Parse(step[..1]);
            var token = step[2];
            var expected = step[(step.IndexOf('>') + 1)..];
            // Read before the roll, because Roll itself passes the turn when there is no move.
            var seat = round.TurnSeat;
            var rolled = round.Roll(roll);
            // With no token in the step the outcome comes from Roll, and otherwise from Move.
            var next = token == '-' ? rolled.Next : round.Move(token - '0').Next;
            if (token != '-') Assert.True(rolled.Next == TurnStep.AwaitMove, $"{name}: {step} offered no move");
            var want = expected switch
            {
                "again" => TurnStep.RollAgain,
                "next" => TurnStep.NextSeat,
                _ => TurnStep.RoundOver,
            };
            Assert.True(want == next, $"{name}: {step} gave {next}");
            if (want == TurnStep.RollAgain) Assert.Equal(seat, round.TurnSeat);
            if (want == TurnStep.NextSeat) Assert.NotEqual(seat, round.TurnSeat);
            if (want == TurnStep.RoundOver) Assert.Equal(seat, round.Winner);
        }
    }

    [Fact]
    public void Moves_are_refused_out_of_order()
    {
        var round = new Round(RuleSet.Classic, [0, 2], firstSeat: 2);
        Assert.Throws<InvalidOperationException>(() => round.Move(0)); // no roll yet
        round.Roll(6);
        // Tokens are numbered 0 to 3, so 4 is never legal, even after a 6.
        Assert.False(round.IsLegal(4));
        Assert.Throws<InvalidOperationException>(() => round.Roll(3)); // a move is awaited
        round.Move(1);
        Assert.Equal(new[] { -1, 0, -1, -1 }, round.Board.Tokens(2));
    }

    [Fact]
    public void A_seat_leaving_passes_its_turn_and_a_lone_seat_wins()
    {
        var round = new Round(RuleSet.Classic, [0, 1, 3], firstSeat: 1);
        // Seat 1 holds the turn when it leaves. The turn goes to seat 3, skipping the empty seat
        // 2, and seat 3 wins once seat 0 has left as well.
        Assert.True(round.RemoveSeat(1));
        Assert.Equal(3, round.TurnSeat);
        Assert.Empty(round.Board.Tokens(1));
        round.RemoveSeat(0);
        Assert.Equal(3, round.Winner);
        Assert.Equal(TurnPhase.Finished, round.Phase);
    }

    [Fact]
    public void Missed_turns_go_round_the_seats_in_order()
    {
        // From seat 2 the turn goes to 3, wraps round to 0 and returns to 2. Seat 1 is not in the
        // round and is passed over.
        var round = new Round(RuleSet.Classic, [3, 0, 2], firstSeat: 2);
        var order = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            round.MissTurn();
            order.Add(round.TurnSeat);
        }
        Assert.Equal(new[] { 3, 0, 2, 3 }, order);
    }
}
