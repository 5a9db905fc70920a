/*
 * Checks how push messages are kept until they can be shown or sent, and how analytics events are
 * reported. A message arrives through the fake push service, and its payload is held in
 * GS.notificationData until the dashboard shows it or a login carries it away. Tests read that
 * field, the dashboard alert and the sent logins to see which of these happened. The analytics
 * tests compare what the fake service recorded with and without a connection or its dependencies.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Services;
using Vellora.Client.Session;
using Vellora.Client.Tests.Harness;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Services;

public sealed class PushAndAnalyticsTests : IDisposable
{
    private readonly ClientHarness _h = new();

    public PushAndAnalyticsTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// A null argument leaves the key out of the message entirely, which is a different case from a
    /// payload that cannot be read. The step lets the client handle the message before the caller
    /// looks.
    /// </summary>
    private void Push(string? notificationData)
    {
        var data = new Dictionary<string, string>();
        if (notificationData is not null) data["notificationData"] = notificationData;
        _h.Push.Message(data);
        _h.Step();
    }

    /// <summary>
    /// Gives null when no alert is up, so it also serves to check that nothing was shown.
    /// </summary>
    private string? DashboardAlert() =>
        _h.App.MainScreen.Find("AlertUI/Obj/Panel/Message")?.GetComponent<Label>()?.Text;

    /// <summary>
    /// The rows are a missing payload, an object without a type, text that is not JSON, and an
    /// array that merely contains a type name.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("""{"message":"no type"}""")]
    [InlineData("""not json""")]
    [InlineData("""["PLAY_REFUNDED"]""")]
    public void A_push_without_a_typed_payload_leaves_the_stored_one_alone(string? notificationData)
    {
        // A valid invitation is stored first. That its table id survives proves the bad message
        // neither replaced nor cleared it.
        Push("""{"type":"PLAY_INVITATION","tableId":"t-1"}""");
        Assert.Equal("t-1", (string?)_h.GS.notificationData?["tableId"]);
        Push(notificationData);
        Assert.Equal("t-1", (string?)_h.GS.notificationData?["tableId"]);
    }

    [Fact]
    public void A_refund_on_the_dashboard_is_shown_at_once_and_one_on_the_login_screen_after_the_next_login()
    {
        Assert.True(_h.App.LoginUI.IsShown);
        // On the login screen the notice is only stored. The login that follows shows it and
        // empties the field, so it cannot appear twice.
        Push("""{"type":"PLAY_REFUNDED","message":"Your boot of 100 was refunded."}""");
        Assert.Null(DashboardAlert());
        Assert.NotNull(_h.GS.notificationData);

        _h.App.LoginUI.OnUIBtnCLick("guest");
        _h.Receive(EventNames.GameLogin, ClientHarness.LoginData());
        _h.Step();
        Assert.Equal("Your boot of 100 was refunded.", DashboardAlert());
        Assert.Null(_h.GS.notificationData);
        // The old alert must be gone before the next push, or its text would be read in place of
        // the new one.
        _h.App.MainScreen.Find("AlertUI")!.Destroy();
        _h.Step();

        Push("""{"type":"PLAY_REFUNDED","message":"Again refunded."}""");
        Assert.Equal("Again refunded.", DashboardAlert());
        Assert.Null(_h.GS.notificationData);
        Assert.Equal("ALERT", _h.App.MainScreen.Find("AlertUI/Obj/Panel/Title")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void An_operators_notice_on_the_dashboard_is_shown_at_once_and_one_on_the_login_screen_after_the_next_login()
    {
        // Takes the same route as a refund: kept while the login screen is up, shown and cleared
        // after the login, and shown at once on the dashboard.
        Push("""{"type":"OPERATOR_NOTICE","message":"The server restarts at noon."}""");
        Assert.Null(DashboardAlert());

        _h.App.LoginUI.OnUIBtnCLick("guest");
        _h.Receive(EventNames.GameLogin, ClientHarness.LoginData());
        _h.Step();
        Assert.Equal("The server restarts at noon.", DashboardAlert());
        Assert.Null(_h.GS.notificationData);
        _h.App.MainScreen.Find("AlertUI")!.Destroy();
        _h.Step();

        Push("""{"type":"OPERATOR_NOTICE","message":"Back in five minutes."}""");
        Assert.Equal("Back in five minutes.", DashboardAlert());
    }

    [Fact]
    public void An_invitation_during_a_game_shows_nothing_and_rides_on_exactly_one_login_with_the_last_token()
    {
        _h.SignInAsGuest();
        // Puts the client into a running game directly, the state in which an invitation must not
        // open an alert.
        _h.GS._gameState = UIState.LudoPlay;
        _h.Push.Token("token-1");
        // The later token replaces the earlier one, so the login must carry "token-2".
        _h.Push.Token("token-2");
        Push("""{"type":"PLAY_INVITATION","tableId":"t-9"}""");
        _h.Step();
        Assert.Null(DashboardAlert());

        // The first login takes the invitation with it and clears it, so the second has none.
        _h.App.LoginUI.GuestLogin();
        _h.App.LoginUI.GuestLogin();
        var logins = _h.Sent(EventNames.GameLogin).TakeLast(2).Select(l => l["data"]!).ToList();
        Assert.Equal("token-2", (string?)logins[0]["firebaseTokenId"]);
        Assert.Equal("t-9", (string?)logins[0]["notificationData"]?["tableId"]);
        Assert.Null(logins[1]["notificationData"]);
    }

    [Fact]
    public void Analytics_events_carry_their_data_and_are_dropped_offline_and_the_user_id_is_a_hash_of_the_device()
    {
        FirebaseManager firebase = FirebaseManager.Inst;
        firebase.CustomeEvents("setting");
        firebase.CustomeEvents("result", new JsonObject { ["winner"] = 2 });
        // The third event is raised without a connection. It is missing from the record below, so
        // it was dropped.
        _h.Device.InternetReachable = false;
        firebase.CustomeEvents("joinTable");

        Assert.Equal(["setting", """result data={"winner":2}"""], _h.Analytics.Events);
        Assert.True(_h.Analytics.Enabled);
        Assert.StartsWith("vellora", _h.Analytics.UserId);
        Assert.DoesNotContain(_h.GS.deviceUniqueIdentifier, _h.Analytics.UserId);
        // Recomputing the id from the same device gives the same value, so one device keeps one
        // analytics user without revealing its identifier.
        Assert.Equal(FirebaseManager.AnalyticsUserId(_h.GS.deviceUniqueIdentifier), _h.Analytics.UserId);
        Assert.True(_h.Push.Started);
    }

    [Fact]
    public void Opening_the_settings_reports_its_event()
    {
        _h.SignInAsGuest();
        _h.App.DashboardUI.OnUIClick("setting");
        _h.Step();
        Assert.Equal(["setting"], _h.Analytics.Events);
    }

    [Fact]
    public void Without_its_dependencies_the_service_stays_off_and_events_are_dropped()
    {
        // Set before the client is built, so the start-up check already finds the dependencies
        // missing and never starts the push service.
        using var h = new ClientHarness(beforeBuild: b => b.Push.Status = "Missing");
        h.Start();
        FirebaseManager.Inst.CustomeEvents("setting");

        Assert.Empty(h.Analytics.Events);
        Assert.False(h.Push.Started);
        Assert.Contains("Could not resolve all Firebase dependencies: Missing", h.LogLines);
    }
}
