/*
 * Drives the buddies screen and the friend-request cards from the outside: server events go in
 * through Receive, Step or RunFor lets the client process them, and the assertions read scene
 * nodes and the messages sent back. The constructor signs a guest in on a new harness for each
 * test case, and Dispose tears it down. The screen exists only after a list event has been
 * processed, so BuddiesUI.Inst is read after that step. Tests that need a certain tab feed an
 * empty list first, switch tab, and then feed the entries to draw.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Lobby;
using Vellora.Client.Social;
using Vellora.Client.Tests.Harness;
using Vellora.Client.Tests.Table;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Social;

public sealed class BuddiesTests : IDisposable
{
    private readonly ClientHarness _h = new();

    public BuddiesTests() => _h.SignInAsGuest();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Every field follows from the index: i = 1 gives "_id" "b1", "userName" "Buddy1", "chips"
    /// 12501 and "s" "token1". The prefix changes "_id" alone, so entries made with "r" still carry
    /// "token0", "token1" and so on.
    /// </summary>
    private static JsonArray Entries(int count, string prefix = "b") => new(Enumerable.Range(0, count).Select(i => (JsonNode?)new JsonObject
    {
        ["_id"] = prefix + i, ["userName"] = "Buddy" + i, ["pp"] = "2", ["chips"] = 12_500 + i, ["s"] = "token" + i, ["io"] = 1,
    }).ToArray());

    /// <summary>
    /// Nodes marked for destruction are left out, so right after an entry is removed, Cells()[0] is
    /// already the next remaining one.
    /// </summary>
    private static List<BuddieCell> Cells() => BuddiesUI.Inst!.buddieParent.Children
        .Where(n => !n.IsDestroying).Select(n => n.GetComponent<BuddieCell>()!).ToList();

    /// <summary>
    /// Names come out in the fixed order accept, reject, remove, block, unblock, whatever the
    /// layout on screen, so expected strings must use that order. A button missing from the result
    /// is hidden.
    /// </summary>
    private static string Shown(BuddieCell c) => string.Join(",",
        new[] { ("accept", c.acceptObj), ("reject", c.declineObj), ("remove", c.removeObj), ("block", c.blockObj), ("unblock", c.unblockObj) }
            .Where(b => b.Item2.ActiveSelf).Select(b => b.Item1));

    /// <summary>
    /// Login and "hb" messages are dropped because they are not caused by the action under test.
    /// Callers note the count before a click and skip that many afterwards, which leaves the exact
    /// sequence the click sent.
    /// </summary>
    private List<string> SentNames() => _h.Sent().Select(e => (string)e["en"]!).Where(n => n is not (EventNames.GameLogin or "hb")).ToList();

    [Theory]
    [InlineData(EventNames.BuddyList, "remove,block")]
    [InlineData(EventNames.BlockUserList, "remove,block")]          // no screen yet: the all-buddies tab
    [InlineData(EventNames.BuddyNotification, "remove,block")]
    public void A_first_list_opens_the_all_buddies_tab_whatever_event_brought_it(string en, string buttons)
    {
        _h.Receive(en, Entries(2));
        _h.Step();
        BuddiesUI ui = BuddiesUI.Inst!;
        Assert.Equal(BuddiesUI.AllFriends, ui.currentStatus);
        Assert.All(Cells(), c => Assert.Equal(buttons, Shown(c)));
        BuddieCell first = Cells()[0];
        // Entry 0 holds 12,500 chips, shown with a thousands separator. The index kept in the
        // entry's detail counts from 1, not from 0.
        Assert.Equal(("Buddy0", "12,500", 1), (first.usernameTxt.Text, first.chipsText.Text, first.buddieDetail.index));
        Assert.False(ui.noDataObj.ActiveSelf);
    }

    [Theory]
    [InlineData(BuddiesUI.AllFriends, EventNames.BuddyList, "No Buddies", "remove,block")]
    [InlineData(BuddiesUI.Blocked, EventNames.BlockUserList, "No Block Buddies", "unblock")]
    [InlineData(BuddiesUI.Requests, EventNames.BuddyNotification, "No Requests", "accept,reject")]
    public void A_tab_asks_for_its_list_and_draws_it_by_the_tab(string tab, string request, string notice, string buttons)
    {
        // An empty list is enough to open the screen; without it there would be no instance to
        // switch tabs on.
        _h.Receive(EventNames.BuddyList, new JsonArray());
        _h.Step();
        BuddiesUI ui = BuddiesUI.Inst!;
        ui.onBuddieOptionCLick(tab);
        // Exactly one request with an empty object as its data. In the all-buddies row this also
        // proves that opening the screen from a received list sent no request of its own.
        Assert.Equal("{}", Assert.Single(_h.Sent(request))["data"]!.ToJsonString());
        Assert.True(_h.App.Preloader.IsShown);
        // The array repeats the order of optionsBtn. For the Blocked tab the position is 1, so the
        // buttons must read enabled, disabled, enabled: only the current tab cannot be pressed
        // again.
        int current = Array.IndexOf([BuddiesUI.AllFriends, BuddiesUI.Blocked, BuddiesUI.Requests], tab);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i != current), ui.optionsBtn.Select(b => b.Interactable));

        _h.Receive(EventNames.BuddyList, new JsonArray());         // any list event: the tab decides
        _h.Step();
        Assert.True(ui.noDataObj.ActiveSelf);
        Assert.Equal(notice, ui.msgText.Text);
        _h.Receive(EventNames.BuddyList, Entries(3));
        _h.Step();
        Assert.Equal(3, Cells().Count);
        Assert.All(Cells(), c => Assert.Equal(buttons, Shown(c)));
        Assert.False(ui.noDataObj.ActiveSelf);
    }

    /// <summary>
    /// Takes the last open dialog and skips those being destroyed, so a dialog already answered is
    /// not clicked a second time. Last throws if no dialog is open, which fails the test at that
    /// point.
    /// </summary>
    private Button Dialog(string answer) =>
        _h.GS.overlayLayer.Children.Last(n => n.Name == "DialogUI" && !n.IsDestroying).Find("Panel/Card/" + answer)!.GetComponent<Button>()!;

    /// <summary>
    /// Each row names the tab, the button pressed, the message it must send and the list request
    /// that must follow. The entry used is the second one, hence the id "b1" in the payload.
    /// </summary>
    [Theory]
    [InlineData(BuddiesUI.AllFriends, "block", EventNames.BlockUser, EventNames.BuddyList)]
    [InlineData(BuddiesUI.AllFriends, "remove", EventNames.RemoveBuddy, EventNames.BuddyList)]
    [InlineData(BuddiesUI.Blocked, "unblock", EventNames.UnBlockBuddy, EventNames.BlockUserList)]
    public void An_entry_action_goes_out_before_the_refresh_of_its_tab(string tab, string button, string action, string refresh)
    {
        _h.Receive(EventNames.BuddyList, new JsonArray());
        _h.Step();
        BuddiesUI.Inst!.onBuddieOptionCLick(tab);
        _h.Receive(EventNames.BuddyList, Entries(2));
        _h.Step();
        int before = SentNames().Count;
        Cells()[1].OnUIClick(button);
        if (button != "unblock")
        {
            // Removing and blocking ask first: NO sends nothing, YES sends.
            Assert.Equal(before, SentNames().Count);
            Dialog("no").Click();
            // Gives the refused dialog time to close, and would also reveal a message sent late
            // after NO.
            _h.RunFor(0.4);
            Assert.Equal(before, SentNames().Count);
            Cells()[1].OnUIClick(button);
            Dialog("yes").Click();
        }
        // The order matters: a list requested before the action could come back still showing the
        // entry in its old state.
        Assert.Equal([action, refresh], SentNames().Skip(before));
        Assert.Equal("{\"BuId\":\"b1\"}", _h.Sent(action).Single()["data"]!.ToJsonString());
    }

    /// <summary>
    /// The list is drawn on the Requests tab, since the accept and reject buttons are shown there.
    /// </summary>
    [Fact]
    public void Accepting_a_request_entry_removes_it_at_once_and_asks_for_the_requests_again()
    {
        _h.Receive(EventNames.BuddyList, new JsonArray());
        _h.Step();
        BuddiesUI.Inst!.onBuddieOptionCLick(BuddiesUI.Requests);
        _h.Receive(EventNames.BuddyNotification, Entries(2, "r"));
        _h.Step();
        int before = SentNames().Count;
        BuddieCell cell = Cells()[0];
        cell.OnUIClick("accept");
        // Checked before any further step, so the entry must go by the click itself and not wait
        // for the server's new list.
        Assert.True(cell.Node.IsDestroying);
        Assert.Equal([EventNames.HandelBuddyReq, EventNames.BuddyNotification], SentNames().Skip(before));
        // The payload is compared as text, so the order of its keys counts as well as their
        // values.
        Assert.Equal("{\"accepted\":1,\"s\":\"token0\",\"_id\":\"r0\"}", _h.Sent(EventNames.HandelBuddyReq).Single()["data"]!.ToJsonString());
        // With "r0" on its way out, the first cell is now "r1". Its answer is the second message
        // of this kind, hence the [1] below, and rejecting sends 0 where accepting sent 1.
        Cells()[0].OnUIClick("reject");
        Assert.Equal(0, (int)_h.Sent(EventNames.HandelBuddyReq)[1]["data"]!["accepted"]!);
    }

    [Fact]
    public void Close_slides_the_screen_out_of_view_and_removes_it()
    {
        _h.Receive(EventNames.BuddyList, Entries(1));
        _h.RunFor(0.5);
        // Half a second lets the opening slide finish, so the position can be compared with its
        // resting value.
        Assert.Equal(BuddiesUI.OpenX, BuddiesUI.Inst!.Node.LocalPosition.X, 1);
        BuddiesUI.Inst.onBuddieOptionCLick("close");
        _h.RunFor(0.5);
        // The static instance is cleared only once the closing slide is over, so the time must run
        // on before this check.
        Assert.Null(BuddiesUI.Inst);
    }

    /// <summary>
    /// The parent is a whole screen with other children. GetComponent yields null for those, and
    /// OfType drops the nulls, leaving just the request cards.
    /// </summary>
    private static List<BuddyReqCell> Cards(Node parent) =>
        parent.Children.Where(n => !n.IsDestroying).Select(n => n.GetComponent<BuddyReqCell>()).OfType<BuddyReqCell>().ToList();

    [Fact]
    public void A_request_card_on_the_dashboard_shows_the_name_in_yellow_and_declining_answers_0()
    {
        _h.Receive(EventNames.AddBuddyReq, new JsonObject { ["pp"] = "4", ["userName"] = "Asha", ["s"] = "tok", ["_id"] = "u9" });
        _h.RunFor(0.5);
        BuddyReqCell card = Assert.Single(Cards(DashboardUI.Inst.Node));
        Assert.Equal("<color=yellow>Asha</color> send you friend request!", card.msgTxt.Text);
        // By now the opening animation has ended: the popup must rest at the height of popupRef
        // and at full scale.
        Assert.Equal(card.popupRef.Position.Y, card.popup.Position.Y, 1);
        Assert.Equal(1f, card.popup.LocalScale.X, 3);

        card.onBuddyOptionClick("declinebuddyreq");
        Assert.Equal("{\"accepted\":0,\"s\":\"tok\",\"_id\":\"u9\"}", Assert.Single(_h.Sent(EventNames.HandelBuddyReq))["data"]!.ToJsonString());
        _h.RunFor(0.5);
        Assert.Empty(Cards(DashboardUI.Inst.Node));
    }

    /// <summary>
    /// The two events are different kinds of request, and the second must not replace the first
    /// card.
    /// </summary>
    [Fact]
    public void Two_cards_can_be_open_at_once_and_an_unknown_kind_is_dropped()
    {
        _h.Receive(EventNames.AddBuddyReq, new JsonObject { ["userName"] = "A" });
        _h.Receive(EventNames.InviteOnTableUser, new JsonObject { ["senderUser"] = "B" });
        _h.Step();
        Assert.Equal(2, Cards(DashboardUI.Inst.Node).Count);
        // Calls the handler directly with kind 7, which neither event above uses. It must return
        // without adding a card and without throwing.
        _h.App.LPlayUI.AddBuddyRequestArrive(new JsonObject(), 7);
        Assert.Equal(2, Cards(DashboardUI.Inst.Node).Count);
    }

    /// <summary>
    /// The "GT" event with two players puts the client on a table. The same request event as on the
    /// dashboard must then hang its card under the table screen, and the dashboard must stay empty.
    /// </summary>
    [Fact]
    public void During_a_game_a_card_shows_on_the_table_screen()
    {
        using var t = TableFixture.Create();
        t.Feed("GT", TableFixture.Gt("", TableFixture.Player(TableFixture.Me, 0), TableFixture.Player("p1", 1)));
        t.Frames(2);
        t.Feed(EventNames.AddBuddyReq, new JsonObject { ["userName"] = "Asha", ["s"] = "x", ["_id"] = "u9" });
        t.Frames(2);
        Assert.Single(Cards(t.Ui.Node));
        Assert.Empty(Cards(DashboardUI.Inst.Node));
    }
}
