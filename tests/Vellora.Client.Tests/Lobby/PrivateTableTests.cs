/*
 * Checks the window for creating or joining a private table, from the dashboard button to the JSON
 * that is sent. The stakes arrive in a TableList event; the stepper and the draggable carousel
 * both move lobbyIndex, which decides the amount shown and the bv value requested.
 * PrivateTableUI.Inst is set while the window is open. OpenCreate prepares the create side, while
 * tests of the join side press the join button themselves. Waits in simulated time let animations
 * and the carousel settle before anything is measured.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Lobby;
using Vellora.Client.Session;
using Vellora.Client.Tests.Harness;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Lobby;

public sealed class PrivateTableTests : IDisposable
{
    private readonly ClientHarness _h = new();

    public PrivateTableTests() => _h.SignInAsGuest();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Delivers the stakes first and then opens the window, so the stepper has a list to work on.
    /// The 0.4 seconds let the opening animation run before the test touches anything.
    /// </summary>
    private PrivateTableUI OpenCreate(params double[] stakes)
    {
        _h.Receive(EventNames.TableList, new JsonArray(stakes.Select(s => (JsonNode?)s).ToArray()));
        _h.App.DashboardUI.OnUIClick("private");
        _h.RunFor(0.4);
        return PrivateTableUI.Inst!;
    }

    /// <summary>
    /// Takes the newest message with that name. If none was sent, the index throws, so a missing
    /// request fails the test here.
    /// </summary>
    private JsonObject LastSent(string en) => (JsonObject)_h.Sent(en)[^1]["data"]!;

    /// <summary>
    /// Gives null when no toast is on screen, so comparing it with a text also fails if nothing was
    /// shown.
    /// </summary>
    private string? Toast() => _h.App.Overlays.Find("Toasts/Toast/Text")?.GetComponent<Label>()?.Text;

    [Fact]
    public void The_stake_stepper_stops_at_both_ends_and_the_request_carries_the_stake_shown()
    {
        PrivateTableUI ui = OpenCreate(100, 500, 1000);
        Assert.Equal("100", ui.betAmountTxt.Text);

        ui.onBetSelectionClick("minus");
        Assert.Equal("100", ui.betAmountTxt.Text);
        // Three presses for two steps: 100 to 500, 500 to 1000, and a third that must change
        // nothing, since the stepper does not wrap as the carousel does.
        for (int i = 0; i < 3; i++)
            ui.onBetSelectionClick("plus");
        Assert.Equal("1,000", ui.betAmountTxt.Text);
        Assert.Equal(1000, ui._ludoTable.entryAmount);

        ui.onUIClick("createRoom");
        Assert.Equal(1000, LastSent(EventNames.CreatePrivateTable)["bv"]!.GetValue<float>());
        Assert.True(_h.App.Preloader.IsShown);
    }

    [Fact]
    public void Without_touching_anything_the_request_has_the_defaults()
    {
        PrivateTableUI ui = OpenCreate(100, 500);
        ui.onUIClick("createRoom");
        // Compared as text, so the order of the properties counts as well as their values. The
        // stake is the first in the list, with two seats and colour 0.
        Assert.Equal("""{"gameType":"ludo","type":"normal","bv":100,"ms":2,"kukariColor":0}""",
            LastSent(EventNames.CreatePrivateTable).ToJsonString());
    }

    [Fact]
    public void Stakes_received_again_after_a_reconnection_do_not_repeat_in_the_stepper()
    {
        // The list arrives here and again in OpenCreate, with a second login between. If the
        // second list were appended, the stakes would run 100, 500, 100, 500 and the second plus
        // would show 100 instead of staying at 500.
        _h.Receive(EventNames.TableList, new JsonArray(100, 500));
        _h.Receive(EventNames.GameLogin, ClientHarness.LoginData());
        PrivateTableUI ui = OpenCreate(100, 500);
        var seen = new List<string> { ui.betAmountTxt.Text };
        for (int i = 0; i < 4; i++)
        {
            ui.onBetSelectionClick("plus");
            seen.Add(ui.betAmountTxt.Text);
        }
        Assert.Equal(["100", "500", "500", "500", "500"], seen);
    }

    [Fact]
    public void The_stepper_on_an_empty_stake_list_does_nothing()
    {
        // No TableList is received here, so there is nothing to step through. Both stepper buttons
        // and UpdateAmount must neither throw nor move the index, and the table keeps its amount
        // of 10.
        _h.App.DashboardUI.OnUIClick("join");
        PrivateTableUI ui = PrivateTableUI.Inst!;
        ui.onBetSelectionClick("plus");
        ui.onBetSelectionClick("minus");
        ui.UpdateAmount();
        Assert.Equal(0, ui.lobbyIndex);
        Assert.Equal(10, ui._ludoTable.entryAmount);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    public void The_player_buttons_map_to_seat_counts_and_move_the_tick(int index, int seats)
    {
        PrivateTableUI ui = OpenCreate(100);
        ui.OnPlayerSelectClick(index);
        ui.OnPlayerColorClick(3);
        ui.onUIClick("createRoom");

        JsonObject sent = LastSent(EventNames.CreatePrivateTable);
        Assert.Equal(seats, sent["ms"]!.GetValue<int>());
        Assert.Equal(3, sent["kukariColor"]!.GetValue<int>());
        // The tick follows the button index, not the seat count: index 1 asks for 3 seats and
        // gives false, true, false.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == index), ui.playerSelectTickObjs.Select(t => t.ActiveSelf));
        Assert.Equal([false, false, false, true], ui.colorSelectTickObjs.Select(t => t.ActiveSelf));
        // One colour click sets the ticks of both the create and the join panel, so the two always
        // agree.
        Assert.Equal([false, false, false, true], ui.joinColorTickObjs.Select(t => t.ActiveSelf));
    }

    [Fact]
    public void The_code_is_sent_exactly_as_typed_and_an_empty_one_is_refused()
    {
        _h.App.DashboardUI.OnUIClick("join");
        PrivateTableUI ui = PrivateTableUI.Inst!;

        // The field is still empty, so the press must end in a toast and no request. The step
        // gives the toast a frame to appear.
        ui.onUIClick("joinRoom");
        _h.Step();
        Assert.Equal("Please enter private code!", Toast());
        Assert.Empty(_h.Sent(EventNames.JoinPrivateTable));

        ui.OnPlayerColorClick(2);
        // The spaces around the code are deliberate: they must reach the server untrimmed.
        ui.joinTableField.Text = "  ab3k9z ";
        ui.onUIClick("joinRoom");
        Assert.Equal("""{"privateTableCode":"  ab3k9z ","kukariColor":2}""", LastSent(EventNames.JoinPrivateTable).ToJsonString());
    }

    [Theory]
    [InlineData("join")]
    [InlineData("private")]
    public void Closing_shrinks_the_open_panel_and_then_removes_the_window(string opener)
    {
        _h.Receive(EventNames.TableList, new JsonArray(100));
        _h.App.DashboardUI.OnUIClick(opener);
        _h.RunFor(0.4);
        PrivateTableUI ui = PrivateTableUI.Inst!;
        Node open = opener == "join" ? ui.joinTable : ui.privateTable;
        Node shut = opener == "join" ? ui.privateTable : ui.joinTable;

        ui.onUIClick("close");
        // Looks at the window part way through closing. The opened panel is already shrinking, and
        // the range reaches below zero so that an easing that overshoots is accepted. The other
        // panel stays at scale 0 and must not flash up. After 0.46 seconds in all, the window has
        // to be gone.
        _h.RunFor(0.26);
        Assert.InRange(open.LocalScale.X, -0.5f, 0.6f);
        Assert.Equal(0f, shut.LocalScale.X);
        _h.RunFor(0.2);
        Assert.True(ui.Node.IsDestroyed);
        Assert.Null(PrivateTableUI.Inst);
    }

    [Fact]
    public void A_refusal_leaves_the_window_open_with_the_choices()
    {
        PrivateTableUI ui = OpenCreate(100, 500);
        ui.onBetSelectionClick("plus");
        ui.onUIClick("createRoom");
        // An error answer must lift the busy overlay but keep the same window, with the stake
        // still at 500 after the one plus.
        _h.Receive(EventNames.CreatePrivateTable, new JsonObject(), "error", "You need more chips.");
        _h.Step();
        Assert.Same(ui, PrivateTableUI.Inst);
        Assert.Equal(500, ui._ludoTable.entryAmount);
        Assert.False(_h.App.Preloader.IsShown);
    }

    /// <summary>
    /// Drags are written as multiples of this, so -0.6f means six tenths of a step to the left
    /// whatever spacing the layout uses.
    /// </summary>
    private static float Spacing => PrivateTableLayout.StakeSpacing;

    /// <summary>Where item <paramref name="i"/> stands from the carousel's middle, in strip units.</summary>
    private static float FromMiddle(PrivateTableUI ui, int i) =>
        ui.stakeSnap!._objects[i].Position.X - ui.stakeCenter.Position.X;

    // The snap eases by the frame time's share of the way each frame, so it is given a few seconds.
    private void Drag(PrivateTableUI ui, float dx)
    {
        ui.stakeDrag.BeginDrag();
        ui.stakeDrag.ScrollBy(new System.Numerics.Vector2(dx, 0));
        _h.Step();
        ui.stakeDrag.EndDrag(System.Numerics.Vector2.Zero);
        _h.RunFor(8);
    }

    [Theory]
    [InlineData(-0.6f, 1, 500)]    // a little over half a step left: the next stake
    [InlineData(-2.3f, 2, 1000)]
    [InlineData(-0.3f, 0, 100)]    // less than half a step: back to where it was
    [InlineData(0.8f, 3, 5000)]    // right from the first: the ring brings the last one round
    public void A_drag_snaps_the_nearest_stake_to_the_middle_and_that_stake_is_sent(float steps, int index, double stake)
    {
        PrivateTableUI ui = OpenCreate(100, 500, 1000, 5000);
        _h.Step();
        Drag(ui, steps * Spacing);

        Assert.Equal(index, ui.lobbyIndex);
        Assert.Equal(GS.FormatNumber(stake), ui.betAmountTxt.Text);
        // The easing approaches the middle without having to land on it exactly, so up to one
        // strip unit of error is accepted.
        Assert.Equal(0, FromMiddle(ui, index), 1.0);
        // The lens keeps the snapped stake full size and shrinks its neighbours.
        Node snapped = ui.stakeSnap!._objects[index];
        Assert.Equal(1, snapped.LocalScale.X, 2);
        Assert.All(ui.stakeSnap._objects.Where(o => o != snapped), o => Assert.True(o.LocalScale.X < 0.75f));

        ui.onUIClick("createRoom");
        Assert.Equal(stake, LastSent(EventNames.CreatePrivateTable)["bv"]!.GetValue<float>());
    }

    [Fact]
    public void The_stepper_slides_the_carousel_and_a_drag_after_it_starts_from_its_stake()
    {
        PrivateTableUI ui = OpenCreate(100, 500, 1000);
        _h.Step();
        ui.onBetSelectionClick("plus");
        ui.onBetSelectionClick("plus");
        _h.RunFor(8);
        Assert.Equal(2, ui.lobbyIndex);
        Assert.Equal(0, FromMiddle(ui, 2), 1.0);

        // Starting from index 2, a drag of 0.7 steps to the right gives 2 - 0.7 = 1.3, and the
        // nearest stake is index 1, which is 500. Had the drag started from index 0, it would have
        // wrapped round to 1000.
        Drag(ui, 0.7f * Spacing);
        Assert.Equal("500", ui.betAmountTxt.Text);
        ui.onUIClick("createRoom");
        Assert.Equal(500, LastSent(EventNames.CreatePrivateTable)["bv"]!.GetValue<float>());
    }

    [Fact]
    public void A_single_stake_stays_in_the_middle_whatever_the_drag()
    {
        PrivateTableUI ui = OpenCreate(250);
        _h.Step();
        Drag(ui, -1.5f * Spacing);
        // With one stake no snap is created, so FromMiddle cannot be used here; the amount shown
        // and sent stand in as proof.
        Assert.Null(ui.stakeSnap);
        Assert.Equal("250", ui.betAmountTxt.Text);
        ui.onUIClick("createRoom");
        Assert.Equal(250, LastSent(EventNames.CreatePrivateTable)["bv"]!.GetValue<float>());
    }
}
