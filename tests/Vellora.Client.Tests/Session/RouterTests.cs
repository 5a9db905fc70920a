/*
 * Checks what the client does with each message the server sends: which screen opens, what lands
 * in the profile, settings and stakes, and what is sent back. The tests sign in as guest, push an
 * event through Receive, and read the result from GS, the screens or the sent requests. Where the
 * visible result is built later, a Step comes before the check. Error envelopes take a separate
 * path that shows an alert and skips the event's own handling.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Social;
using Vellora.Client.Tests.Harness;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Session;

public sealed class RouterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// client and Dispose ends it; no state carries over from one row to the next.
    /// </summary>
    private readonly ClientHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Adds two names to the known events that must match none of them, so the overlay is shown to
    /// go away for unknown messages too.
    /// </summary>
    public static TheoryData<string> EveryEvent()
    {
        var data = new TheoryData<string>();
        foreach (string name in EventNames.Incoming)
            data.Add(name);
        data.Add("noSuchEvent");
        data.Add("gt"); // names are compared with their letter case
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryEvent))]
    public void Every_incoming_event_hides_the_busy_overlay(string en)
    {
        _h.SignInAsGuest();
        _h.App.Preloader.EnablePreloader("", 10);
        Assert.True(_h.App.Preloader.IsShown);

        // The check comes right after Receive, with no Step between, so the overlay must be hidden
        // while the message is handled and not by running out of time.
        _h.Receive(en, new JsonObject());

        Assert.False(_h.App.Preloader.IsShown);
        _h.Step(3);
        Assert.True(_h.Socket.Connected);
    }

    /// <summary>
    /// Gives null when the alert or its label does not exist, so a missing alert fails the
    /// comparison instead of throwing.
    /// </summary>
    private static string? AlertText(ClientHarness h, string child) =>
        h.App.MainScreen.Find("AlertUI/Obj/Panel/" + child)?.GetComponent<Label>()?.Text;

    [Theory]
    [InlineData("GAME_LOGIN", true)]
    [InlineData("tableList", false)]
    [InlineData("selectTableAndJoin", false)]
    public void An_error_envelope_shows_its_message_and_is_not_routed(string en, bool backToLogin)
    {
        _h.SignInAsGuest();
        // The error carries stakes that a routed "tableList" would store, so the empty list
        // checked below shows that the handler was skipped. Just a failed GAME_LOGIN leads back to
        // the login screen; other errors leave the dashboard open.
        _h.Receive(en, new JsonArray(100, 500), status: "error", message: "Table is full");
        _h.Step();

        Assert.Equal("ALERT", AlertText(_h, "Title"));
        Assert.Equal("Table is full", AlertText(_h, "Message"));
        Assert.True(_h.App.MainScreen.Find("AlertUI/Obj/Panel/close")!.ActiveSelf);
        Assert.Equal(backToLogin, _h.App.LoginUI.IsShown);
        Assert.Equal(!backToLogin, _h.App.DashboardUI.IsShown);
        // Not routed: the stakes of an error "tableList" are not taken.
        Assert.Empty(_h.GS._config.tableList);
        // The connection flags are left alone.
        Assert.False(_h.GS.isSocketDisconnect);
    }

    /// <summary>
    /// "region" sets the country and "in" is used without one; a missing or unknown "ult" such as
    /// "martian" ends as guest. A filled "tbid" sends one RJT and keeps the current screen. An
    /// empty, null or absent "tbid" sends none and moves a player from the board to the dashboard.
    /// </summary>
    public static TheoryData<string, UIState, string, GameSession, string, string?, UIState> LoginResponses() => new()
    {
        // data, screen before, country, session, stored session, RJT table, screen after
        { """{"_id":"u7","userName":"Ann","chips":10}""", UIState.Login, "in", GameSession.guest, "guest", null, UIState.Dashboard },
        { """{"_id":"u7","region":"us","ult":"gmail"}""", UIState.Login, "us", GameSession.gmail, "gmail", null, UIState.Dashboard },
        { """{"_id":"u7","ult":"martian"}""", UIState.Login, "in", GameSession.guest, "guest", null, UIState.Dashboard },
        { """{"_id":"u7","tbid":"t9"}""", UIState.Dashboard, "in", GameSession.guest, "guest", "t9", UIState.Dashboard },
        { """{"_id":"u7","tbid":"t9"}""", UIState.LudoPlay, "in", GameSession.guest, "guest", "t9", UIState.LudoPlay },
        { """{"_id":"u7","tbid":""}""", UIState.LudoPlay, "in", GameSession.guest, "guest", null, UIState.Dashboard },
        { """{"_id":"u7","tbid":null}""", UIState.LudoPlay, "in", GameSession.guest, "guest", null, UIState.Dashboard },
        // No table named while at the table: the server lost it (a restart, say); off the dead board.
        { """{"_id":"u7"}""", UIState.LudoPlay, "in", GameSession.guest, "guest", null, UIState.Dashboard },
    };

    [Theory]
    [MemberData(nameof(LoginResponses))]
    public void The_login_response_fills_the_session_and_picks_the_screen(string data, UIState before,
        string country, GameSession session, string stored, string? rejoin, UIState after)
    {
        _h.SignInAsGuest();
        if (before == UIState.Login)
            GS.OpenScreenUI("LoginUI");
        if (before == UIState.LudoPlay)
        {
            GS.OpenScreenUI("LPlayUI");
            _h.GS._gameState = UIState.LudoPlay;
        }
        int rjtBefore = _h.Sent(EventNames.RJT).Count;
        // All three reconnect flags are raised by hand, so the later check proves that the login
        // answer clears them whatever state the cycle was in.
        _h.GS.isSocketDisconnect = _h.GS.onceTry = _h.GS.isReloginCalled = true;

        _h.Receive(EventNames.GameLogin, JsonNode.Parse(data));

        Assert.Equal(country, _h.GS.myProfile.country);
        Assert.Equal(session, _h.GS.session);
        Assert.Equal(stored, _h.Settings.GetString("session", ""));
        Assert.Equal(after, _h.GS._gameState);
        Assert.False(_h.GS.isSocketDisconnect || _h.GS.onceTry || _h.GS.isReloginCalled);
        List<JsonObject> rjt = _h.Sent(EventNames.RJT);
        if (rejoin is null)
        {
            Assert.Equal(rjtBefore, rjt.Count);
        }
        else
        {
            Assert.Equal(rjtBefore + 1, rjt.Count);
            Assert.Equal($$"""{"_id":"u7","tbid":"{{rejoin}}"}""", rjt[^1]["data"]!.ToJsonString());
            // The overlay stays up after the rejoin request, since the table has not answered yet.
            Assert.True(_h.App.Preloader.IsShown);
        }
    }

    /// <summary>
    /// Balances may come as text or as numbers and are summed: "1500" and 500 give a total of 2000.
    /// </summary>
    [Fact]
    public void The_login_response_reads_names_and_balances_into_the_profile()
    {
        _h.SignInAsGuest();
        _h.Receive(EventNames.GameLogin, JsonNode.Parse(
            """{"_id":"u9","fid":"f","gid":"g","userName":"Zed","firstName":"Z","lastName":"D","pp":"http://x/p.png","chips":"1500","bonusChips":500}"""));

        UserDetail me = _h.GS.myProfile;
        Assert.Equal(("u9", "f", "g", "Zed", "Z", "D", "http://x/p.png"), (me._id, me.fid, me.gid, me.userName, me.firstName, me.lastName, me.profileUrl));
        Assert.Equal(2000, me.totalChips);
    }

    /// <summary>
    /// The stored notification is set to null once shown. Without that, the login answer after each
    /// reconnection would show the same refund again.
    /// </summary>
    [Fact]
    public void A_refund_push_is_shown_once_after_the_login_response()
    {
        _h.SignInAsGuest();
        _h.GS.notificationData = new JsonObject { ["type"] = "PLAY_REFUNDED", ["message"] = "Your boot came back" };
        _h.Receive(EventNames.GameLogin, ClientHarness.LoginData());
        _h.Step();

        Assert.Equal("Your boot came back", AlertText(_h, "Message"));
        Assert.Null(_h.GS.notificationData);
    }

    /// <summary>
    /// Entries are converted one by one: "100" becomes 100 and "abc" becomes 0 rather than being
    /// left out. The last message holds an object instead of a list and must leave the earlier
    /// stakes as they were.
    /// </summary>
    [Fact]
    public void Each_table_list_replaces_the_stakes_so_reconnections_do_not_repeat_them()
    {
        _h.SignInAsGuest();
        var list = JsonNode.Parse("""["100", 500, "abc"]""");
        _h.Receive(EventNames.TableList, list);
        _h.Receive(EventNames.TableList, list!.DeepClone());
        _h.Receive(EventNames.TableList, new JsonObject { ["not"] = "a list" });

        Assert.Equal([100, 500, 0], _h.GS._config.tableList);
    }

    [Theory]
    [InlineData("removeBuddy", "Remove buddy from your friends list succesfully!")]
    [InlineData("addBuddy", "Buddy request sent succesfully!")]
    [InlineData("userLogout", "Logout Successfully!")]
    public void Notices_are_toasted(string en, string text)
    {
        _h.SignInAsGuest();
        _h.Receive(en, new JsonObject());
        _h.Step();

        Assert.Equal(text, _h.App.Overlays.Find("Toasts/Toast/Text")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Logout wipes the settings, but the device identifier has to outlive it, or the next guest
    /// login would come from what looks like a new device.
    /// </summary>
    [Fact]
    public void Logout_empties_the_store_but_keeps_the_device_and_returns_to_login()
    {
        _h.SignInAsGuest();
        string device = _h.GS.deviceUniqueIdentifier;
        _h.Settings.SetString("gid", "someone");
        _h.Settings.SetInt("sound", 0);

        _h.Receive(EventNames.UserLogout, new JsonObject());

        Assert.False(_h.Settings.HasKey("gid"));
        Assert.False(_h.Settings.HasKey("sound"));
        // "session" is left as the integer 0, so reading it as text falls back to the default
        // given, "none". The restart below depends on this to send no login.
        Assert.Equal(0, _h.Settings.GetInt("session", -1));
        Assert.Equal("none", _h.Settings.GetString("session", "none"));
        Assert.Equal(device, _h.Settings.GetString(GS.DeviceIdKey, ""));
        Assert.True(_h.App.LoginUI.IsShown);
        Assert.Equal(UIState.Login, _h.GS._gameState);

        // The next start reads the integer as no login kind and lets the user choose.
        using var next = new ClientHarness(settingsPath: _h.SettingsPath);
        next.Start();
        Assert.Equal(UIState.Login, next.GS._gameState);
        Assert.Empty(next.Sent(EventNames.GameLogin));
        Assert.Equal(device, next.GS.deviceUniqueIdentifier);
    }

    /// <summary>
    /// The profile is attached to the screen that matches the game state: the dashboard or the
    /// board. On the login screen there is no such parent, so the answer opens nothing and the
    /// expected name is null.
    /// </summary>
    [Theory]
    [InlineData(UIState.Login, null)]
    [InlineData(UIState.Dashboard, "DashboardUI")]
    [InlineData(UIState.LudoPlay, "LPlayUI")]
    public void A_profile_answer_opens_the_profile_only_on_a_screen_that_can_hold_it(UIState state, string? parent)
    {
        _h.SignInAsGuest();
        if (state == UIState.Login)
            GS.OpenScreenUI("LoginUI");
        if (state == UIState.LudoPlay)
            _h.GS._gameState = UIState.LudoPlay;
        _h.Receive(EventNames.UserProfile, new JsonObject { ["_id"] = "u2" });

        Assert.Equal(parent, ProfileUI.Inst?.Node.Parent?.Name);
    }

    /// <summary>
    /// Both leaderboard events share one screen. The second answer must reuse the open instance,
    /// since a second copy would lie on top of the first under the dashboard.
    /// </summary>
    [Fact]
    public void Two_leaderboard_answers_leave_one_leaderboard()
    {
        _h.SignInAsGuest();
        _h.Receive(EventNames.LeaderBoard, new JsonArray());
        LeaderboardUI? first = LeaderboardUI.Inst;
        _h.Receive(EventNames.LeaderBoardWinRatio, new JsonArray());
        _h.Step();

        Assert.NotNull(first);
        Assert.Same(first, LeaderboardUI.Inst);
        Assert.Single(_h.App.DashboardUI.Node.Children, c => c.Name == "LeaderboardUI");
    }
}
