/*
 * Checks the settings panel of a signed-in guest: its switches, links, logout and contact page.
 * Most tests call Open, click by button name and compare the client's flags, the fake device or
 * the sent requests with what the panel shows. Opening, closing and dialogs take time, so a test
 * steps the client before it reads whether a node is there or destroyed.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Lobby;
using Vellora.Client.Session;
using Vellora.Client.Tests.Harness;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Lobby;

public sealed class SettingsTests : IDisposable
{
    private readonly ClientHarness _h = new();

    public SettingsTests() => _h.SignInAsGuest();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The 0.4 s let the opening animation finish, so that the panel stands at full size when it is
    /// returned.
    /// </summary>
    private SettingUI Open()
    {
        _h.App.DashboardUI.OnUIClick("setting");
        _h.RunFor(0.4);
        return SettingUI.Inst!;
    }

    [Fact]
    public void The_marks_show_the_flags_and_each_switch_flips_its_own()
    {
        // One flag differs from the other two, so a mark that is wired to the wrong flag shows up.
        _h.GS.isVibrate = false;
        SettingUI ui = Open();
        Assert.Equal([true, false, true], new[] { ui.soundOnObj, ui.vibrateOnObj, ui.notificationOnObj }.Select(n => n.ActiveSelf));
        Assert.Equal(1f, ui.Obj.LocalScale.X, 3);

        ui.onUIClick("sound");
        ui.onUIClick("vibrate");
        ui.onUIClick("notification");
        Assert.Equal([false, true, false], new[] { _h.GS.isSound, _h.GS.isVibrate, _h.GS.isNotification });
        Assert.Equal([false, true, false], new[] { ui.soundOnObj, ui.vibrateOnObj, ui.notificationOnObj }.Select(n => n.ActiveSelf));

        // A second click has to bring the flag and its mark back together.
        ui.onUIClick("sound");
        Assert.True(_h.GS.isSound);
        Assert.True(ui.soundOnObj.ActiveSelf);
    }

    [Theory]
    [InlineData("privacy", "https://store.example/privacy")]
    [InlineData("moregames", "https://store.example/developer")]
    public void Links_open_their_page_and_the_panel_stays(string button, string address)
    {
        SettingUI ui = Open();
        ui.onUIClick(button);
        _h.RunFor(0.5);
        Assert.Equal([address], _h.Device.Opened);
        Assert.False(ui.Node.IsDestroyed);
    }

    private string? Toast() => _h.App.Overlays.Find("Toasts/Toast/Text")?.GetComponent<Label>()?.Text;

    [Theory]
    [InlineData("privacy", "https://store.example/privacy")]
    [InlineData("moregames", "https://store.example/developer")]
    public void A_link_no_browser_opens_shows_its_address_with_a_copy_button(string button, string address)
    {
        // With no browser the address would be lost to the player, so a dialog has to show it and
        // offer it for copying.
        _h.Device.BrowserMissing = true;
        SettingUI ui = Open();
        ui.onUIClick(button);
        _h.RunFor(0.5);
        Node dialog = _h.GS.overlayLayer.Find("DialogUI")!;
        Assert.Contains(address, dialog.Find("Panel/Card/Message")!.GetComponent<Label>()!.Text);
        Assert.Equal("COPY", dialog.Find("Panel/Card/yes/Caption")!.GetComponent<Label>()!.Text);

        dialog.Find("Panel/Card/yes")!.GetComponent<Button>()!.Click();
        _h.RunFor(0.5);
        Assert.Equal(address, _h.Device.Clipboard);
        Assert.Equal(GS.LinkCopiedNotice, Toast());
    }

    [Fact]
    public void An_unset_link_has_no_button_and_a_set_one_keeps_its_own()
    {
        // Cleared before the panel is opened; the other link stays set, to show that each button
        // depends on its own address.
        _h.GS.privacyPolicyUrl = "";
        SettingUI ui = Open();
        Assert.False(ui.Obj.Find("Panel/privacy")!.ActiveSelf);
        Assert.True(ui.Obj.Find("Panel/moregames")!.ActiveSelf);
    }

    [Fact]
    public void Logout_drops_the_push_payload_sends_the_request_and_closes()
    {
        // A waiting invitation must survive the click on logout and go only once the player
        // confirms.
        _h.GS.notificationData = new JsonObject { ["type"] = "PLAY_INVITATION" };
        SettingUI ui = Open();
        ui.onUIClick("logout");
        // Logging out asks first.
        Assert.Empty(_h.Sent(EventNames.UserLogout));
        Assert.NotNull(_h.GS.notificationData);
        // Confirming acts at once: the payload is gone and the request is sent before another
        // frame runs.
        _h.GS.overlayLayer.Find("DialogUI/Panel/Card/yes")!.GetComponent<Button>()!.Click();
        Assert.Null(_h.GS.notificationData);
        Assert.Equal("{}", Assert.Single(_h.Sent(EventNames.UserLogout))["data"]!.ToJsonString());
        Assert.True(_h.App.Preloader.IsShown);
        _h.RunFor(0.4);
        Assert.True(ui.Node.IsDestroyed);
        Assert.Equal(UIState.Dashboard, _h.GS._gameState);   // until the server answers

        // Only the server's answer leads to the login screen; the click itself leaves the
        // dashboard state in place.
        _h.Receive(EventNames.UserLogout, new JsonObject());
        _h.Step();
        Assert.Equal(UIState.Login, _h.GS._gameState);
    }

    [Fact]
    public void The_notification_switch_is_stored_and_while_off_the_login_sends_no_push_token()
    {
        _h.GS.firebaseTokenId = "token-1";
        Open().onUIClick("notification");
        _h.GS.SaveData();
        // The fallback of 1 differs from the expected 0, so a value that was never stored would
        // fail here.
        Assert.Equal(0, _h.Settings.GetInt(GS.NotificationKey, 1));

        _h.App.LoginUI.OnUIBtnCLick("guest");
        // The sign-in in the constructor already sent a login request, so the last one is the one
        // to look at.
        Assert.Equal("", _h.Sent(EventNames.GameLogin)[^1]["data"]!["firebaseTokenId"]!.GetValue<string>());

        // The second client reads the first one's file and doesn't own it. Its flag is checked
        // without a start-up, so the stored value must be loaded while the client is built.
        using var again = new ClientHarness(settingsPath: _h.SettingsPath);
        Assert.False(again.GS.isNotification);
    }

    [Fact]
    public void The_contact_panel_shows_the_version_and_closes()
    {
        SettingUI ui = Open();
        ui.onUIClick("contact");
        _h.RunFor(0.4);
        ContactUI contact = ContactUI.Inst!;
        Assert.Equal("Ver : 1.5", contact.versionTxt.Text);
        // Closing the contact page must remove that page alone and leave the settings panel under
        // it.
        contact.onUIClick("close");
        _h.RunFor(0.4);
        Assert.True(contact.Node.IsDestroyed);
        Assert.False(ui.Node.IsDestroyed);
    }
}
