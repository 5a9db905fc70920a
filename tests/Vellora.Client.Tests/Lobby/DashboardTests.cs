/*
 * Checks the dashboard of a signed-in guest: its header, the request behind each button, sharing,
 * the free coins and the hand-over to a table. The constructor signs in, so each test begins with
 * a login already among the sent requests. Tests call the click handlers directly, feed server
 * answers through the harness and step frames before they read toasts or labels. Expected link and
 * share texts come from the configuration that the harness builds.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Lobby;
using Vellora.Client.Services;
using Vellora.Client.Session;
using Vellora.Client.Tests.Harness;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Lobby;

public sealed class DashboardTests : IDisposable
{
    private readonly ClientHarness _h = new();

    public DashboardTests() => _h.SignInAsGuest();

    public void Dispose() => _h.Dispose();

    private DashboardUI Dash => _h.App.DashboardUI;

    /// <summary>
    /// Gives null when no toast is on screen, so an expected null in the tests below means that
    /// nothing was announced.
    /// </summary>
    private string? Toast() => _h.App.Overlays.Find("Toasts/Toast/Text")?.GetComponent<Label>()?.Text;

    /// <summary>
    /// The shown total is chips plus bonus: 1500 and 500 give 2,000, while 1500000 is shortened to
    /// 1.5M. A name of eight letters stays whole; one of nine is cut to seven and a dot. The
    /// picture number is the "pp" of the login data.
    /// </summary>
    [Theory]
    [InlineData("Augustus", 1500, 500, "Augustus", "2,000", "avatar/3")]
    [InlineData("Augustina", 0, 0, "Augusti.", "0", "avatar/3")]
    [InlineData("", 1500000, 0, "", "1.5M", "avatar/3")]
    public void The_header_shows_the_short_name_the_total_and_the_picture(string name, double chips, double bonus,
        string shownName, string shownChips, string picture)
    {
        var data = ClientHarness.LoginData(name, chips);
        data["bonusChips"] = bonus;
        // This is the second login answer of the test, after the one from the constructor, and the
        // header has to take over its values.
        _h.Receive(EventNames.GameLogin, data);

        Assert.Equal(shownName, Dash.userNameTxt.Text);
        Assert.Equal(shownChips, Dash.userCoinTxt.Text);
        Assert.Equal(picture, Dash.profileImg.icon.Sprite!.Name);
        Assert.True(Dash.IsShown);
    }

    /// <summary>
    /// A null request means that the click must send nothing, as for an unknown button or for quick
    /// play before the stakes are known.
    /// </summary>
    public static TheoryData<string, bool, string?, string?> Buttons() => new()
    {
        // button, stakes known, request sent, data sent
        { "playnow", true, "selectTableAndJoin", """{"kukariColor":0}""" },
        { "playnow", false, null, null },
        { "profile", false, "userProfile", """{"userId":"u1"}""" },
        { "leaderboard", false, "leaderBoard", "{}" },
        { "buddies", false, "buddyList", "{}" },
        { "share", false, null, null },
        { "setting", false, null, null },
        { "nonsense", false, null, null },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Buttons_send_their_request_with_the_busy_overlay(string button, bool stakes, string? en, string? data)
    {
        if (stakes)
            _h.Receive(EventNames.TableList, new JsonArray(100));
        // Counted after the sign-in and the stakes, so that only requests caused by the click are
        // looked at.
        int before = _h.Sent().Count;

        Dash.OnUIClick(button);

        List<JsonObject> sent = _h.Sent().Skip(before).ToList();
        if (en is null)
        {
            Assert.Empty(sent);
        }
        else
        {
            JsonObject request = Assert.Single(sent);
            Assert.Equal(en, request["en"]!.GetValue<string>());
            Assert.Equal(data, request["data"]!.ToJsonString());
            Assert.True(_h.App.Preloader.IsShown);
            Assert.Equal("Loading ...", _h.App.Preloader.loadTxt.Text);
        }
    }

    [Fact]
    public void Without_stakes_quick_play_toasts_and_private_tables_are_refused()
    {
        Dash.OnUIClick("playnow");
        // The toast is read only after a frame has passed.
        _h.Step();
        Assert.Equal("No active table available!", Toast());

        Dash.OnUIClick("private");
        _h.Step();
        Assert.Equal("Features disabled! Please try again later!",
            _h.App.MainScreen.Find("AlertUI/Obj/Panel/Message")!.GetComponent<Label>()!.Text);
        Assert.Null(PrivateTableUI.Inst);

        // Joining needs no stakes, unlike creating: the same window that was refused a moment ago
        // opens here.
        Dash.OnUIClick("join");
        Assert.NotNull(PrivateTableUI.Inst);
    }

    [Fact]
    public void Share_hands_the_icon_and_the_invitation_to_the_share_sheet()
    {
        Dash.OnUIClick("share");
        var shared = Assert.Single(_h.Device.Shared);
        Assert.Equal("Vellora1.5", shared.Subject);
        Assert.Equal("Play Ludo with me!\nhttps://store.example/vellora", shared.Text);
        Assert.Equal("/data/icon.png", shared.Attachment);
        // The attachment is only a path, so the icon must also have been written to the device
        // under that path.
        Assert.True(_h.Device.Files.ContainsKey("/data/icon.png"));
    }

    /// <summary>
    /// With an empty link the text must end without a line break or a dangling "and". When a share
    /// sheet was shown the client can't know what the player did with it, so no toast is expected.
    /// </summary>
    [Theory]
    [InlineData(ShareOutcome.Copied, "https://store.example/vellora", "Copied to the clipboard: \"Play Ludo with me!\" and https://store.example/vellora")]
    [InlineData(ShareOutcome.Copied, "", "Copied to the clipboard: \"Play Ludo with me!\"")]
    [InlineData(ShareOutcome.Failed, "https://store.example/vellora", "Could not share: nothing was copied")]
    [InlineData(ShareOutcome.SheetShown, "https://store.example/vellora", null)]
    public void Share_says_what_it_copied_and_claims_nothing_it_did_not_see(ShareOutcome outcome, string link, string? toast)
    {
        _h.Device.ShareOutcome = outcome;
        _h.GS.androidAppLink = link;
        Dash.OnUIClick("share");
        _h.Step();
        Assert.Equal(toast, Toast());
        if (outcome == ShareOutcome.Copied)
            Assert.Equal(link.Length > 0 ? "Play Ludo with me!\n" + link : "Play Ludo with me!", _h.Device.Clipboard);
    }

    [Fact]
    public void Free_coins_offer_the_video_and_claim_once_when_the_connection_is_back()
    {
        Dash.OnUIClick("freecoin");
        _h.Step();
        AlertUI alert = AlertUI.Inst!;
        Assert.Equal("FREE COINS", alert.title.Text);
        Assert.Equal("By watching reward video you get upto 5,000 coins.", alert.msg.Text);
        Assert.Same(Dash.Node, alert.Node.Parent); // goes away with the lobby when a table opens
        Assert.Equal([false, true, true], alert.btnList.Select(b => b.Node.ActiveSelf));
        Assert.NotNull(AdsManager.Inst.onRewardCompletCallback);

        // Without this the fake socket could connect again by itself, and the claim would not be
        // caught while offline.
        _h.Socket.AutoOpen = false;
        _h.Socket.Drop();
        // The finished video is reported while the connection is down; five seconds without a
        // claim show that it is held back.
        AdsManager.Inst.OnRewardedVideoCOMPLETE();
        _h.RunFor(5);
        Assert.Empty(_h.Sent(EventNames.CollectBonus));

        _h.Socket.Open();
        _h.RunUntil(() => _h.GS.isReloginCalled, 10, "the login is re-sent");
        _h.RunFor(2);
        // An open socket is not enough. The login has been re-sent but not answered, and the claim
        // must wait for that answer.
        Assert.Empty(_h.Sent(EventNames.CollectBonus));
        _h.Receive(EventNames.GameLogin, ClientHarness.LoginData());
        _h.RunFor(2);

        // Counted over the whole test, so a claim repeated during the two seconds after the login
        // would fail here.
        Assert.Single(_h.Sent(EventNames.CollectBonus));
    }

    /// <summary>
    /// The bonus is shown as its JSON text, so a number appears bare and a string keeps its quotes.
    /// Without a bonus the toast is left out, but the particles still burst.
    /// </summary>
    [Theory]
    [InlineData("""{"bonus":5000}""", "5000 added to your account.")]
    [InlineData("""{"bonus":"5000"}""", "\"5000\" added to your account.")]
    [InlineData("{}", null)]
    public void The_bonus_answer_bursts_and_toasts(string data, string? toast)
    {
        _h.Receive(EventNames.CollectBonus, JsonNode.Parse(data));
        _h.Step();

        Assert.Equal(100, Dash.particleBlast.ParticleCount);
        Assert.Equal(toast, Toast());
    }

    [Fact]
    public void Opening_a_table_hides_the_lobby_and_removes_the_private_window_a_second_later()
    {
        Dash.OnUIClick("join");
        Node window = PrivateTableUI.Inst!.Node;

        Dash.LoadLudoPlay();
        Assert.False(Dash.IsShown);
        Assert.False(_h.App.LoginUI.IsShown);
        // The two waits lie on either side of the one-second delay: the window still exists at 0.9
        // s and is gone at 1.1 s.
        _h.RunFor(0.9);
        Assert.False(window.IsDestroyed);
        _h.RunFor(0.2);
        Assert.True(window.IsDestroyed);
    }
}
