/*
 * Checks what is laid over the screens: the busy overlay, the network indicator, alerts, toasts
 * and dialogs. A test brings one up through the client's own calls, moves the harness clock with
 * RunFor or Step, and then looks at the nodes. Timed checks sit just before and just after the
 * moment something is due, so changing a duration in the client means changing the steps here.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Tests.Harness;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Session;

public sealed class OverlayTests : IDisposable
{
    private readonly ClientHarness _h = new();

    public void Dispose() => _h.Dispose();

    private Preloader Busy => _h.App.Preloader;

    [Fact]
    public void The_busy_overlay_is_up_from_the_start_until_the_socket_connects()
    {
        // Holds the connection back until Open is called below, so that the waiting state lasts
        // long enough to be looked at.
        _h.Socket.AutoOpen = false;
        _h.RunFor(3);
        Assert.True(Busy.IsShown);
        Assert.Contains(Busy.loadTxt.Text, new[] { "Loading ...", "Connecting to server" });

        _h.Socket.Open();
        _h.RunFor(1.1);
        Assert.False(Busy.IsShown);
    }

    [Theory]
    [InlineData("", false, "Loading ...")]
    [InlineData("Guest login.", false, "Guest login.")]
    [InlineData("", true, "")]
    [InlineData("Wait", true, "Wait")]
    public void The_busy_overlay_shows_its_text(string text, bool pinned, string shown)
    {
        _h.SignInAsGuest();
        // Only the plain call replaces an empty text with "Loading ..."; the pinned one shows the
        // text as given, even when empty.
        if (pinned)
            Busy.EnablePreloaderFix(text, 10);
        else
            Busy.EnablePreloader(text, 10);
        Assert.Equal(shown, Busy.loadTxt.Text);
        Assert.True(Busy.IsShown);
    }

    [Fact]
    public void An_earlier_scheduled_hide_still_comes_due()
    {
        _h.SignInAsGuest();
        Busy.EnablePreloader("", 10);
        _h.RunFor(5);
        // The first call set a hide for second 10 and this one, at second 5, asks for 100 more.
        // The overlay is still up at 9.9 and gone at 10.1, so a later call does not cancel the
        // earlier hide.
        Busy.EnablePreloader("", 100);
        _h.RunFor(4.9);
        Assert.True(Busy.IsShown);
        _h.RunFor(0.2);
        Assert.False(Busy.IsShown);
    }

    [Fact]
    public void A_pinned_overlay_ignores_events_until_its_time_is_up()
    {
        _h.SignInAsGuest();
        Busy.EnablePreloaderFix("Wait", 3);
        // A received event and DisablePreloader would each take down an overlay that is not
        // pinned. The pinned one outlasts both, is still up at 2.9 seconds and is gone at 3.1,
        // with isFix cleared for the next use.
        _h.Receive(EventNames.TableList, new JsonArray());
        Busy.DisablePreloader();
        _h.RunFor(2.9);
        Assert.True(Busy.IsShown);
        _h.RunFor(0.2);
        Assert.False(Busy.IsShown);
        Assert.False(Busy.isFix);
    }

    [Fact]
    public void The_network_indicator_follows_the_flag_on_the_next_frame()
    {
        _h.SignInAsGuest();
        NetworkPreloader indicator = _h.App.NetworkPreloader;
        Assert.False(indicator.IsShown);
        Assert.False(indicator.wifiIndicator.ActiveSelf);

        _h.GS.isSocketDisconnect = true;
        _h.GS.onceTry = true; // keep the cycle out of it
        // The flag is read when a frame runs, so nothing shows until this step.
        _h.Step();
        Assert.True(indicator.IsShown);
        Assert.True(indicator.wifiIndicator.ActiveSelf);

        _h.GS.isSocketDisconnect = false;
        _h.Step();
        Assert.False(indicator.IsShown);
        Assert.False(indicator.wifiIndicator.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "close", false)]
    [InlineData(2, "close", false)]
    [InlineData(1, "freecoins", true)]
    public void Alert_buttons_close_the_alert(int index, string name, bool toast)
    {
        _h.SignInAsGuest();
        AlertUI alert = _h.GS.OpenAlert("T", "M", index);
        // Gives the opening animation time to reach full scale before the button is pressed.
        _h.RunFor(0.4);
        Assert.Equal(1f, alert.Obj.LocalScale.X, 2);
        Assert.Equal(name, alert.btnList[index].Node.Name);

        Assert.True(alert.btnList[index].Click());
        _h.RunFor(0.4);

        Assert.True(alert.Node.IsDestroyed);
        // Find gives null when there is no toast, which is what the two "close" rows expect; only
        // "freecoins" raises one.
        Node? shown = _h.App.Overlays.Find("Toasts/Toast/Text");
        Assert.Equal(toast, shown is not null);
        if (toast)
            Assert.Equal("Oops! The Reward video is not available. Please try again later!", shown!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_toast_goes_by_itself()
    {
        _h.SignInAsGuest();
        GS.ShowToastMsg("Hello", 2);
        // With a length of 2 seconds the toast is looked for at second 1 and must be gone by
        // second 3.
        _h.RunFor(1);
        Assert.NotNull(_h.App.Overlays.Find("Toasts/Toast"));
        _h.RunFor(2);
        Assert.Null(_h.App.Overlays.Find("Toasts/Toast"));
    }

    [Fact]
    public void Dialogs_call_back_the_button_pressed()
    {
        _h.SignInAsGuest();
        string pressed = "";
        _h.GS.OnDialogConfirm("Leave?", "Sure?", "YES", "NO", () => pressed = "yes", () => pressed = "no");
        _h.RunFor(0.4);
        // Presses the second button, so the second callback must run; the dialog removes itself in
        // the time that follows.
        _h.GS.overlayLayer.Find("DialogUI/Panel/Card/no")!.GetComponent<Button>()!.Click();
        _h.RunFor(0.4);

        Assert.Equal("no", pressed);
        Assert.Null(_h.GS.overlayLayer.Find("DialogUI"));
    }
}
