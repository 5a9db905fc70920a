/*
 * Sets up a bot and one opponent and checks which token index the bot picks, with rows running
 * from the strongest reason to the weakest.
 */
using Vellora.Server.Bots;
using Vellora.Server.Game;

namespace Vellora.Server.Tests.Game;

public class BotBrainTests
{
    /// <summary>
    /// In the first row token 1 goes from 16 to 20, seat 1's track 7, and is preferred to the
    /// leading token. In the fourth, the chaser stands at 2 + 13 = 15, three behind token 1, which
    /// reaches the star at 21.
    /// </summary>
    public static TheoryData<string, int[], int[], int, int> Choices => new()
    {
        // name, bot (seat 0) tokens, opponent (seat 1) tokens, dice, expected token
        { "capture first", [30, 16, -1, -1], [7, -1, -1, -1], 4, 1 },
        { "then bring a token home", [52, 10, -1, -1], [-1, -1, -1, -1], 4, 0 },
        { "then leave the yard", [10, 20, -1, -1], [-1, -1, -1, -1], 6, 2 },
        { "then run from a chaser to a safe square", [30, 18, -1, -1], [2, -1, -1, -1], 3, 1 },
        { "else the token furthest along", [5, 30, -1, -1], [-1, -1, -1, -1], 3, 1 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Bots_pick_a_sensible_token(string name, int[] bot, int[] opponent, int dice, int expected)
    {
        var board = new Board();
        board.Place(0, bot);
        board.Place(1, opponent);
        Assert.True(expected == BotBrain.ChooseToken(board, 0, dice), name);
    }
}
