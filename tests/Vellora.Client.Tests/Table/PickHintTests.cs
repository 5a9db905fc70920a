/*
 * Plays one roll per case from a prepared local turn and checks that the pick hint appears only
 * when more than one token can move, then goes once a token is picked.
 */
namespace Vellora.Client.Tests.Table;

public class PickHintTests
{
    [Theory]
    [InlineData("[-1,-1,-1,-1]", 6, true)]   // four may leave the yard
    [InlineData("[10,20,-1,-1]", 3, true)]   // two on the board
    [InlineData("[10,-1,-1,-1]", 3, false)]  // the only one moves by itself
    [InlineData("[-1,-1,-1,-1]", 3, false)]  // nothing may move
    public void The_pick_hint_shows_only_when_there_is_a_choice(string dvp, int roll, bool shown)
    {
        using var t = TableFixture.Create();
        t.StartLocalTurn(dvp);
        var hint = t.Ui.Node.Find("PickHint/Plate")!;
        Assert.False(hint.ActiveSelf);
        t.Roll(roll);
        t.Step(1.5);
        Assert.Equal(shown, hint.ActiveSelf);
        Assert.Equal("Click a token or press 1–4", hint.Find("Text")!.GetComponent<Vellora.Engine.Label>()!.Text);
        if (shown)
        {
            // A 6 picks yard token 0. The other shown case picks token 1, which stands on 20.
            t.Mine(roll == 6 ? 0 : 1).OnPointerUp();
            t.Frames(2);
            Assert.False(hint.ActiveSelf);
        }
    }
}
