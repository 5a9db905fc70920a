using Vellora.LoadGen;
using Vellora.Protocol;
using Vellora.Server.Game;

namespace Vellora.Server.Tests.Game;

/// <summary>
/// Captures on the server's board, which counts ring squares, and on the load generator's, which
/// names squares as a client's layout does: both play the shared rule, each with its own squares.
/// </summary>
public class BoardCaptureTests
{
    // Seat 0's track t and seat 1's track t - 13 name the same ring square.
    public static TheoryData<string, int[], int[], int[], int, int, int?, int?> Cases => new()
    {
        // name, seat 0 tokens, seat 1 tokens, seat 2 tokens, token, dice, captured seat, captured token
        { "lone token on an ordinary square", [16, -1, -1, -1], [7, -1, -1, -1], [-1, -1, -1, -1], 0, 4, 1, 0 },
        { "lone token on its own star square", [17, -1, -1, -1], [8, -1, -1, -1], [-1, -1, -1, -1], 0, 4, null, null },
        { "lone token on another seat's start square", [9, -1, -1, -1], [0, -1, -1, -1], [-1, -1, -1, -1], 0, 4, null, null },
        { "two tokens of one seat", [16, -1, -1, -1], [7, 7, -1, -1], [-1, -1, -1, -1], 0, 4, null, null },
        { "tokens of two seats", [16, -1, -1, -1], [7, -1, -1, -1], [46, -1, -1, -1], 0, 4, null, null },
        { "an opponent beside one of the mover's own", [16, 20, -1, -1], [7, -1, -1, -1], [-1, -1, -1, -1], 0, 4, 1, 0 },
        { "leaving the yard onto an occupied start square", [-1, -1, -1, -1], [39, -1, -1, -1], [-1, -1, -1, -1], 0, 6, null, null },
        { "own home column", [48, -1, -1, -1], [-1, -1, -1, -1], [-1, -1, -1, -1], 0, 5, null, null },
        { "passing over a token", [14, -1, -1, -1], [7, -1, -1, -1], [-1, -1, -1, -1], 0, 5, null, null },
        { "the mover's last ring square", [45, -1, -1, -1], [-1, -1, 37, -1], [-1, -1, -1, -1], 0, 5, 1, 2 },
        { "the mover's own arm, round the ring", [40, -1, -1, -1], [-1, -1, -1, -1], [-1, 18, -1, -1], 0, 4, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_lone_token_on_an_unsafe_square_is_captured(
        string name, int[] seat0, int[] seat1, int[] seat2, int token, int dice, int? capturedSeat, int? capturedToken)
    {
        var board = new Board();
        board.Place(0, seat0);
        board.Place(1, seat1);
        board.Place(2, seat2);
        var outcome = board.Apply(0, token, dice);

        Assert.True(capturedSeat == outcome.Captured?.Seat, name);
        Assert.Equal(capturedToken, outcome.Captured?.Token);
        if (outcome.Captured is { } c) Assert.Equal(BoardFacts.Yard, board.Tokens(c.Seat)[c.Token]);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_load_generators_board_captures_the_same_token(
        string name, int[] seat0, int[] seat1, int[] seat2, int token, int dice, int? capturedSeat, int? capturedToken)
    {
        var board = new ClientBoard();
        board.Arrange(localSeat: 0, localColour: 0);
        board.Seat(0, seat0);
        board.Seat(1, seat1);
        board.Seat(2, seat2);
        var expected = capturedSeat is { } s ? (s, capturedToken!.Value) : ((int, int)?)null;

        Assert.True(expected == board.CaptureOf(0, token, dice), name);
        Assert.True(board.Move(0, token, dice));
        if (expected is { } c) Assert.Equal(BoardFacts.Yard, board.Tokens(c.Item1)[c.Item2]);
    }
}
