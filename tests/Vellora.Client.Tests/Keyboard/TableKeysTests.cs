/*
 * Plays the table with keys only, from the roll to the result, and opens and closes the sheets
 * that lie over it. Each test prepares the table through the fixture, presses through the key
 * driver, then steps time so that the sheet settles. Which layer holds the keys is read from the
 * Tab stops: a sheet's own buttons must be there and the table's must be gone until Escape brings
 * them back.
 */
using System.Numerics;
using Vellora.Client.Social;
using Vellora.Client.Table;
using Vellora.Client.Tests.Harness;
using Vellora.Client.Tests.Table;
using Vellora.Engine.Input;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Keyboard;

/// <summary>The table used by keys alone: a round played to its result, the menu, chat and gifts.</summary>
public sealed class TableKeysTests : IDisposable
{
    private readonly TableFixture _t = TableFixture.Create();
    private readonly KeyDriver _keys;

    public TableKeysTests() => _keys = new KeyDriver(_t.World, () => _t.Frames(1), new TableKeys());

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_round_is_rolled_moved_and_finished_by_keys()
    {
        // All four tokens start at -1, so the 6 fed below is what gives the pick a token to move.
        _t.StartLocalTurn("[-1,-1,-1,-1]");
        Assert.True(_keys.Press(Key.Space));           // nothing focused: Space rolls
        // The count runs over everything sent so far, so it also shows that one press asks for one
        // roll only.
        Assert.Single(_t.Sent, m => m.En == EventNames.RC);
        _t.Feed("RD", new System.Text.Json.Nodes.JsonObject { ["dv"] = 6 });
        _t.Step(1.5);
        Assert.True(_keys.Pick(1));
        Assert.Single(_t.Sent, m => m.En == EventNames.MUK);
        _t.Step(1);

        _t.Feed("userWinner", TableFixture.Winner(TableFixture.Me, TableFixture.Me, "p1", "p2"));
        _t.Step(1);
        Assert.True(L_WinUI.Inst!.Node.ActiveInHierarchy);
        // The result is the top layer: its buttons take the focus, the table's do not.
        var stops = _keys.Stops();
        Assert.Contains("menu", stops);
        Assert.DoesNotContain("chat", stops);
    }

    [Fact]
    public void The_dice_takes_the_focus_and_enter_rolls_it()
    {
        _t.StartLocalTurn("[-1,-1,-1,-1]");
        _keys.TabTo("Dice");
        Assert.True(_keys.Press(Key.Enter));
        Assert.Single(_t.Sent, m => m.En == EventNames.RC);
    }

    [Fact]
    public void The_menu_opens_by_keys_holds_the_keys_and_escape_closes_it()
    {
        _t.StartLocalTurn("[-1,-1,-1,-1]");
        _keys.TabTo("menu");
        Assert.True(_keys.Press(Key.Enter));
        _t.Step(0.4);
        // The menu is shown and hidden by its scale, one when open and zero when closed, so the
        // 0.4 s wait must pass before either value is exact.
        Assert.Equal(Vector3.One, _t.Ui.optionsUI._uiRect.LocalScale);
        var stops = _keys.Stops();
        Assert.DoesNotContain("chat", stops);
        Assert.DoesNotContain("Dice", stops);
        // Keys reach only the screen that shows them: under the menu Space does not roll.
        _t.World.Focus.Set(null);
        // The focus was cleared first because Space would otherwise press a focused menu button.
        // False means that nothing took the key.
        Assert.False(_keys.Press(Key.Space));
        Assert.DoesNotContain(_t.Sent, m => m.En == EventNames.RC);

        Assert.True(_keys.Press(Key.Escape));
        _t.Step(0.4);
        Assert.Equal(Vector3.Zero, _t.Ui.optionsUI._uiRect.LocalScale);
    }

    [Fact]
    public void Chat_opens_by_keys_holds_the_keys_and_closes_by_escape()
    {
        // The players are seated but no turn is started: chat has to be reachable outside the
        // local player's turn.
        _t.SeatAll("RoundStarted");
        _keys.TabTo("chat");
        Assert.True(_keys.Press(Key.Enter));
        _t.Step(0.5);
        var stops = _keys.Stops();
        Assert.Contains("close", stops);
        Assert.DoesNotContain("menu", stops);
        Assert.True(_keys.Press(Key.Escape));
        _t.Step(0.5);
        Assert.Contains("menu", _keys.Stops());
    }

    [Fact]
    public void The_gift_sheet_opens_from_a_seat_by_keys_and_escape_closes_it()
    {
        _t.SeatAll("RoundStarted");
        // Several seats may offer a stop of this name; TabTo halts at the first one it meets in
        // Tab order.
        _keys.TabTo("Gift");
        Assert.True(_keys.Press(Key.Enter));
        _t.Step(0.5);
        var stops = _keys.Stops();
        Assert.Contains("send", stops);
        Assert.DoesNotContain("menu", stops);
        Assert.True(_keys.Press(Key.Escape));
        _t.Step(0.5);
        Assert.Contains("menu", _keys.Stops());
    }
}
