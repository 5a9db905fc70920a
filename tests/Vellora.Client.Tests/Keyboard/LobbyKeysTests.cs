/*
 * Plays the login, the lobby and a whole round with key presses only, on a headless client.
 * SignInByKeys brings a test to the dashboard; from there the key driver presses, the harness lets
 * client time pass so that panels settle, and the test reads the requests sent or the focus stops
 * that remain. The harness and the driver work on one world. Server answers come only when a test
 * hands them to Receive, so each request is checked first and answered after.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Table;
using Vellora.Client.Tests.Harness;
using Vellora.Client.Tests.Table;
using Vellora.Engine.Input;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Keyboard;

/// <summary>The login and the lobby used by keys alone, through the desktop's keyboard path.</summary>
public sealed class LobbyKeysTests : IDisposable
{
    private readonly ClientHarness _h = new();
    private readonly KeyDriver _keys;

    /// <summary>
    /// Stepping goes through the harness, so each key press also moves the client on by one frame
    /// of 0.02 s.
    /// </summary>
    public LobbyKeysTests() => _keys = new KeyDriver(_h.World, () => _h.Step(), new TableKeys());

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Needs a client with no login sent yet: Assert.Single counts every login request since the
    /// harness was built, so a second call in one test would fail. Afterwards the dashboard is up
    /// and has had a second to settle.
    /// </summary>
    private void SignInByKeys()
    {
        _h.Start();
        _h.RunFor(1.5); // the loading card waits out its second
        Assert.Equal(UIState.Login, _h.GS._gameState);
        _keys.TabTo("guest");
        Assert.True(_keys.Press(Key.Enter));
        Assert.Single(_h.Sent(EventNames.GameLogin));
        _h.Receive(EventNames.GameLogin, ClientHarness.LoginData());
        _h.RunFor(1);
        Assert.Equal(UIState.Dashboard, _h.GS._gameState);
    }

    private static JsonObject Profile() => new JsonObject
    {
        ["_id"] = "u1", ["userName"] = "Guest42", ["chips"] = 12500, ["pp"] = "2",
        ["normalStatus"] = new JsonObject { ["gamePlayed"] = "12", ["gameWon"] = "5" },
        ["privateStatus"] = new JsonObject { ["gamePlayed"] = "3", ["gameWon"] = "1" },
    };

    private static JsonArray Leaders() => new JsonArray(new JsonObject { ["userName"] = "Asha", ["pp"] = "1", ["chips"] = 9000 });

    /// <summary>
    /// The second value is the request that the button sends and the test must answer; null marks
    /// the panels that are tested without a server answer.
    /// </summary>
    public static TheoryData<string, string?> Panels => new()
    {
        { "setting", null },
        { "private", null },
        { "join", null },
        { "playcomputer", null },
        { "freecoin", null },
        { "profile", EventNames.UserProfile },
        { "leaderboard", EventNames.LeaderBoard },
        { "buddies", EventNames.BuddyList },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_lobby_panel_opens_by_enter_takes_the_focus_and_closes_by_escape(string button, string? answer)
    {
        SignInByKeys();
        var dashboardStops = _keys.Stops();
        Assert.Contains(button, dashboardStops);
        _keys.TabTo(button);
        Assert.True(_keys.Press(Key.Enter));
        if (answer is not null)
        {
            Assert.NotEmpty(_h.Sent(answer));
            // Each panel gets data in the form its event carries: an object for the profile, a
            // list for the leaders, an empty list for the buddies. The cast gives the conditional
            // a common type.
            _h.Receive(answer, answer == EventNames.UserProfile ? Profile() : answer == EventNames.LeaderBoard ? Leaders() : (JsonNode)new JsonArray());
        }
        _h.RunFor(1);

        // The panel is the top layer: Tab reaches only its own stops, none of the dashboard's.
        var panelStops = _keys.Stops();
        Assert.NotEmpty(panelStops);
        Assert.DoesNotContain("playnow", panelStops);

        Assert.True(_keys.Press(Key.Escape));
        _h.RunFor(1);
        Assert.Contains("playnow", _keys.Stops());
    }

    [Fact]
    public void From_the_login_to_a_finished_round_by_keys_alone()
    {
        SignInByKeys();
        // The stakes have to arrive before the button is pressed, because quick play sends no
        // request without them.
        _h.Receive(EventNames.TableList, new JsonArray(500, 1000));
        _keys.TabTo("playnow");
        Assert.True(_keys.Press(Key.Enter));
        Assert.Single(_h.Sent(EventNames.SelectTableAndJoin));

        // The server seats the player and starts the round; every move is a key.
        var yard = JsonNode.Parse("[-1,-1,-1,-1]");
        // The id u1 is the one the login answer gave, which makes the first player the local one,
        // and all tokens start at -1.
        _h.Receive(EventNames.GT, TableFixture.Gt("RoundStarted", TableFixture.Player("u1", 0, dvp: yard), TableFixture.Player("p1", 1, dvp: yard)));
        _h.RunFor(0.2);
        _h.Receive(EventNames.UTS, new JsonObject { ["nt"] = 0, ["turnTime"] = TableFixture.TurnSeconds });
        _h.RunFor(1.2);
        Assert.False(_keys.Pick(1));                 // nothing to pick before the roll
        Assert.True(_keys.Press(Key.Space));
        Assert.Single(_h.Sent(EventNames.RC));
        // The key press only asks for a roll; the value comes from the server. With every token
        // still in the yard, a 6 lets one out, so the pick that was refused before now succeeds.
        _h.Receive(EventNames.RD, new JsonObject { ["dv"] = 6 });
        _h.RunFor(1.5);
        Assert.True(_keys.Pick(1));
        Assert.Single(_h.Sent(EventNames.MUK));
        _h.RunFor(1);

        _h.Receive(EventNames.UserWinner, TableFixture.Winner("u1", "u1", "p1"));
        _h.RunFor(1);
        Assert.True(L_WinUI.Inst!.Node.ActiveInHierarchy);
        Assert.Contains("menu", _keys.Stops());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_puts_a_buddy_request_or_invitation_card_away_unanswered(bool request)
    {
        SignInByKeys();
        if (request)
            _h.Receive(EventNames.AddBuddyReq, new JsonObject { ["pp"] = "4", ["userName"] = "Asha", ["s"] = "tok", ["_id"] = "u9" });
        else
            _h.Receive(EventNames.InviteOnTableUser, new JsonObject { ["senderUser"] = "Asha", ["tableId"] = "t9", ["bootAmount"] = 500 });
        _h.RunFor(0.5);
        // Both events put the same kind of cell under the dashboard, so one lookup serves both
        // cases. The reference is taken before Escape so that its destruction can be checked
        // afterwards.
        var card = Vellora.Client.Lobby.DashboardUI.Inst.Node.GetComponentInChildren<Vellora.Client.Social.BuddyReqCell>();
        Assert.NotNull(card);
        // The card's own buttons take the keys like the rest of the screen.
        Assert.Contains(request ? "acceptbuddyreq" : "acceptinvitereq", _keys.Stops());

        Assert.True(_keys.Press(Key.Escape));
        _h.RunFor(0.5);
        Assert.True(card.Node.IsDestroyed);
        // Both answers are ruled out in both cases, so a card that replied with the other kind's
        // request would fail too.
        Assert.Empty(_h.Sent(EventNames.HandelBuddyReq));
        Assert.Empty(_h.Sent(EventNames.AcceptTableInviteReq));
        Assert.Equal(UIState.Dashboard, _h.GS._gameState); // Esc went to the card, not to the screen under it
    }
}
