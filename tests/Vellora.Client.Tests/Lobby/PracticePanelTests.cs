/*
 * Drives the practice panel through a ClientHarness signed in as a guest. The dashboard's
 * playcomputer button opens the panel, a valid seat button sends one request and closes it, and a
 * GT answer replaces the dashboard with the table. PracticePanelUI.Inst exists while the panel is
 * open, so a test has to press playcomputer before it reads it.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Lobby;
using Vellora.Client.Tests.Harness;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Lobby;

public sealed class PracticePanelTests : IDisposable
{
    private readonly ClientHarness _h = new();

    public PracticePanelTests() => _h.SignInAsGuest();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData("seats2", """{"ms":2}""")]
    [InlineData("seats3", """{"ms":3}""")]
    [InlineData("seats4", """{"ms":4}""")]
    public void The_panel_asks_for_a_practice_table_of_the_seats_chosen_and_closes(string button, string data)
    {
        // No stake list is needed: practice stakes nothing.
        _h.App.DashboardUI.OnUIClick("playcomputer");
        var panel = PracticePanelUI.Inst!;
        // Earlier steps may have sent events of their own, so the count is taken here and the
        // assertion below looks at what came after it.
        var before = _h.Sent().Count;

        panel.OnUIClick(button);
        _h.Step();

        var request = Assert.Single(_h.Sent().Skip(before));
        Assert.Equal((EventNames.PlayComputer, data), (request["en"]!.GetValue<string>(), request["data"]!.ToJsonString()));
        Assert.True(_h.App.Preloader.IsShown);
        Assert.Null(PracticePanelUI.Inst);
    }

    [Theory]
    [InlineData("seats1")]
    [InlineData("seats5")]
    [InlineData("seatsX")]
    [InlineData("close")]
    public void Other_buttons_send_nothing(string button)
    {
        _h.App.DashboardUI.OnUIClick("playcomputer");
        var before = _h.Sent().Count;
        PracticePanelUI.Inst!.OnUIClick(button);
        Assert.Equal(before, _h.Sent().Count);
        // Inst must be null for close and still set for seats1, seats5 and seatsX: a seat count
        // out of range is ignored and the panel stays.
        Assert.Equal(button == "close", PracticePanelUI.Inst is null);
    }

    [Fact]
    public void The_table_answer_opens_the_table_screen()
    {
        _h.App.DashboardUI.OnUIClick("playcomputer");
        PracticePanelUI.Inst!.OnUIClick("seats2");
        _h.Receive(EventNames.GT, new JsonObject { ["_id"] = "t1", ["ms"] = 2, ["tst"] = "", ["pi"] = new JsonArray() });
        _h.Step();
        Assert.False(_h.App.DashboardUI.IsShown);
        Assert.False(_h.App.Preloader.IsShown);
    }
}
