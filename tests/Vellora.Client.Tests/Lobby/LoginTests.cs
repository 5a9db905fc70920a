/*
 * Covers how the client signs in: by itself from a stored session kind, by button, and again after
 * a lost connection. Settings are seeded and providers removed before the client is built, then
 * the test steps time and controls the socket. The outcome is read from the deciphered login
 * requests and from which screen, splash or busy overlay is showing.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Tests.Harness;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Lobby;

public sealed class LoginTests
{
    /// <summary>
    /// Has to run as the harness's beforeBuild step, because the client receives the providers in
    /// its constructor.
    /// </summary>
    private static void NoProviders(ClientHarness h)
    {
        h.Facebook = null;
        h.Google = null;
        h.Apple = null;
    }

    /// <summary>
    /// Returns a seed action that writes the session kind and its values into the settings before
    /// the client exists.
    /// </summary>
    private static Action<SettingsStore> Stored(string session, params (string Key, string Value)[] values) => s =>
    {
        s.SetString("session", session);
        foreach (var (key, value) in values)
            s.SetString(key, value);
    };

    /// <summary>
    /// The last item is the start of the expected JSON, so field order matters. A guest is sent as
    /// "guest" even when names are stored, and missing Gmail values become empty strings instead of
    /// being left out.
    /// </summary>
    public static TheoryData<string, (string, string)[], string> RestoredLogins() => new()
    {
        { "guest", [("_un", "Someone"), ("gun", "G")], """{"un":"guest","ue":"EN","ult":"guest",""" },
        { "gmail", [("gid", "g-1"), ("gun", "Gina"), ("gemail", "g@x"), ("gpp", "http://p/g.png")],
            """{"gid":"g-1","un":"Gina","ue":"g@x","pp":"http://p/g.png","ult":"gmail",""" },
        { "gmail", [], """{"gid":"","un":"","ue":"","pp":"","ult":"gmail",""" },
        { "apple", [("apple_id", "a-1"), ("apple_un", "Al")], """{"aid":"a-1","un":"Al","ue":"","ult":"apple",""" },
    };

    [Theory]
    [MemberData(nameof(RestoredLogins))]
    public void A_stored_login_kind_signs_in_by_itself_once_connected(string session, (string, string)[] values, string leading)
    {
        using var h = new ClientHarness(seed: Stored(session, values));
        // Building the harness has not stepped the world yet, so this still comes before the first
        // connect; the login must then wait for Open.
        h.Socket.AutoOpen = false;
        h.RunFor(2);
        Assert.Empty(h.Sent(EventNames.GameLogin));
        h.Socket.Open();
        h.RunFor(0.3);

        string login = Assert.Single(h.Sent(EventNames.GameLogin))["data"]!.ToJsonString();
        Assert.StartsWith(leading, login);
        string device = h.GS.deviceUniqueIdentifier;
        // The device fields close the request for every login kind, with the same identifier
        // serving as both DeviceId and SerialNumber.
        Assert.EndsWith($$""","det":"android","DeviceId":"{{device}}","SerialNumber":"{{device}}","av":"1.5","iv":"1.5","firebaseTokenId":""}""", login);
        Assert.Equal(1f, h.App.LoginUI.splashUI.LocalScale.X);
        Assert.True(h.App.Preloader.IsShown);
    }

    [Fact]
    public void Without_a_stored_kind_the_login_screen_shows_once_connected_and_not_before()
    {
        using var h = new ClientHarness();
        h.Socket.AutoOpen = false;
        h.RunFor(2);
        // Scale 1 means that the splash still covers the screen; it drops to 0 when the login
        // screen takes over.
        Assert.Equal(1f, h.App.LoginUI.splashUI.LocalScale.X);
        Assert.Equal(UIState.None, h.GS._gameState);

        h.Socket.Open();
        h.RunFor(0.3);
        Assert.Equal(0f, h.App.LoginUI.splashUI.LocalScale.X);
        Assert.True(h.App.LoginUI.IsShown);
        Assert.Equal(UIState.Login, h.GS._gameState);
        Assert.Empty(h.Sent(EventNames.GameLogin));
    }

    [Theory]
    [InlineData("PLAY_INVITATION", true)]
    [InlineData("PLAY_REFUNDED", false)]
    public void Only_an_invitation_push_rides_along_and_only_once(string type, bool sent)
    {
        using var h = new ClientHarness();
        h.Start();
        h.GS.notificationData = new JsonObject { ["type"] = type, ["tableId"] = "t1" };
        h.App.LoginUI.OnUIBtnCLick("guest");
        h.App.LoginUI.OnUIBtnCLick("guest");

        List<JsonObject> logins = h.Sent(EventNames.GameLogin);
        // A request without the push gives null here, which differs from "t1", so one comparison
        // serves both rows.
        Assert.Equal(sent, logins[0]["data"]!["notificationData"]?["tableId"]?.GetValue<string>() == "t1");
        Assert.Null(logins[1]["data"]!["notificationData"]);
        // Sending an invitation uses it up, while a push of another type stays stored.
        Assert.Equal(!sent, h.GS.notificationData is not null);
    }

    [Theory]
    [InlineData("facebook")]
    [InlineData("google")]
    [InlineData("apple")]
    public void Social_buttons_without_a_provider_end_on_the_login_screen(string button)
    {
        using var h = new ClientHarness(beforeBuild: NoProviders);
        h.Start();
        h.App.LoginUI.OnUIBtnCLick(button);
        // The start-up overlay lingers up to a second after the socket connects.
        h.RunFor(1.2);

        Assert.Empty(h.Sent(EventNames.GameLogin));
        Assert.False(h.App.Preloader.IsShown);
        Assert.True(h.App.LoginUI.IsShown);
    }

    [Fact]
    public void A_stored_facebook_login_without_a_provider_falls_back_to_the_login_screen()
    {
        using var h = new ClientHarness(seed: Stored("fb"), beforeBuild: NoProviders);
        h.Start();

        Assert.True(h.App.LoginUI.IsShown);
        Assert.Equal(GameSession.none, h.GS.session);
        // The default of -1 tells a stored 0 from a missing key, so the reset must have reached
        // the settings too.
        Assert.Equal(0, h.Settings.GetInt("session", -1));
        Assert.Empty(h.Sent(EventNames.GameLogin));
    }

    [Theory]
    [InlineData(UIState.Dashboard, true)]
    [InlineData(UIState.LudoPlay, true)]
    [InlineData(UIState.Login, false)]
    public void The_reconnect_cycle_re_sends_the_stored_login_except_on_the_login_screen(UIState state, bool resent)
    {
        using var h = new ClientHarness(seed: Stored("apple", ("apple_id", "a-9")));
        h.SignInAsGuest();
        // The sign-in helper answers as a guest, so this second answer names apple as the login
        // kind before the connection drops.
        h.Receive(EventNames.GameLogin, ClientHarness.LoginData(ult: "apple"));
        if (state == UIState.Login)
            GS.OpenScreenUI("LoginUI");
        if (state == UIState.LudoPlay)
            h.GS._gameState = UIState.LudoPlay;
        // Earlier logins are counted first, so the check demands exactly one more, or none on the
        // login screen.
        int before = h.Sent(EventNames.GameLogin).Count;

        // AutoOpen is still on, so the client's next connect attempt succeeds at once within the
        // six seconds.
        h.Socket.Drop();
        h.RunFor(6);

        List<JsonObject> logins = h.Sent(EventNames.GameLogin);
        Assert.Equal(resent ? before + 1 : before, logins.Count);
        if (resent)
            Assert.Equal("a-9", logins[^1]["data"]!["aid"]!.GetValue<string>());
    }
}
