/*
 * Covers inviting players to a private table, answering an invitation, and the popup that shows
 * the table's code. Most tests start from SeatedAtPrivateTable, which feeds a GT event with a code
 * and a boot amount; server answers are then received by event name, buttons are clicked through
 * their handlers, and the sent JSON is checked. The invite panel is opened by the arrival of a
 * list, while the button merely requests one. InviteUI.Inst and PlayerInvitation.Inst become null
 * only after the closing time has been stepped.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Lobby;
using Vellora.Client.Social;
using Vellora.Client.Tests.Harness;
using Vellora.Client.Tests.Table;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Social;

public sealed class InvitationTests
{
    /// <summary>
    /// An id ending in 1 gets io = 1 and shows as online, so "a1" is online and "a2" offline.
    /// </summary>
    private static JsonArray Players(params string[] ids) => new(ids.Select(id => (JsonNode?)new JsonObject
    {
        ["_id"] = id, ["userName"] = "Name " + id, ["pp"] = "1", ["io"] = id.EndsWith('1') ? 1 : 0,
    }).ToArray());

    /// <summary>
    /// The local player takes seat 0 and the others seats 1, 2 and so on. The status is empty, so
    /// no round is running.
    /// </summary>
    private static TableFixture SeatedAtPrivateTable(string code = "", double boot = 500, params string[] others)
    {
        var t = TableFixture.Create();
        var players = new[] { TableFixture.Player(TableFixture.Me, 0) }.Concat(others.Select((id, i) => TableFixture.Player(id, i + 1))).ToArray();
        var gt = TableFixture.Gt("", players);
        gt["privateTableCode"] = code;
        gt["tblBootedAmount"] = boot;
        t.Feed("GT", gt);
        t.Frames(2);
        return t;
    }

    /// <summary>
    /// Needs an open panel. Cells are looked up anew on each call because a new list replaces them
    /// within the same panel.
    /// </summary>
    private static List<InviteCell> Cells() => InviteUI.Inst!._cellParent.Children
        .Where(n => !n.IsDestroying).Select(n => n.GetComponent<InviteCell>()!).ToList();

    [Fact]
    public void The_first_list_is_an_array_and_opens_the_panel_with_its_entries()
    {
        using var t = SeatedAtPrivateTable(others: "p1");
        t.Ui.OnUIClick("invite");
        Assert.Equal("{}", t.Sent.Single(s => s.En == EventNames.InviteFriendsList).Data.ToJsonString());
        // The local player's id is put into the answer on purpose, to show that the panel drops
        // it.
        t.Harness.Receive(EventNames.InviteFriendsList, Players("a1", "a2", TableFixture.Me));
        t.Step(0.6);
        Assert.Equal(["a1", "a2"], Cells().Select(c => c._id));              // never the local player
        Assert.Equal(InviteCell.Online, Cells()[0].statusFlag.Color);
        Assert.Equal(InviteCell.Offline, Cells()[1].statusFlag.Color);
        Assert.False(InviteUI.Inst!.noBuddyObj.ActiveSelf);
        // After 0.6 s the panel has slid to the height of its reference rectangle, compared to one
        // decimal place.
        Assert.Equal(InviteUI.Inst.panelRectRef.Position.Y, InviteUI.Inst.panelRect.Position.Y, 1);
        Assert.Equal(1f, InviteUI.Inst._UI.Alpha, 3);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]      // only the local player: neither entries nor the notice
    public void An_empty_list_shows_the_notice(int selfOnly, bool notice)
    {
        using var t = SeatedAtPrivateTable();
        // The notice depends on the list received, not on the cells shown: a list holding just the
        // local player yields no cell, yet it is not empty and the notice stays hidden.
        t.Harness.Receive(EventNames.InviteFriendsList, selfOnly == 1 ? Players(TableFixture.Me) : new JsonArray());
        t.Frames(2);
        Assert.Empty(Cells());
        Assert.Equal(notice, InviteUI.Inst!.noBuddyObj.ActiveSelf);
    }

    [Fact]
    public void Submitting_two_ticked_entries_of_five_sends_them_in_list_order_with_the_table_facts_and_closes()
    {
        using var t = SeatedAtPrivateTable(boot: 1500.9, others: "p1");
        t.Harness.Receive(EventNames.InviteFriendsList, Players("a1", "a2", "a3", "a4", "a5"));
        t.Step(0.6);
        // Ticked in the order a4, a2, while the message must list a2 before a4: the order comes
        // from the list, not from the clicks.
        Cells()[3].onSelectClick();
        Cells()[1].onSelectClick();
        Cells()[2].onSelectClick();
        Cells()[2].onSelectClick();                                           // ticked and unticked
        Assert.True(Cells()[1].selectObj.ActiveSelf);
        InviteUI.Inst!.onUIClick("submit");

        JsonObject sent = t.Sent.Single(s => s.En == EventNames.InviteOnTableUser).Data;
        Assert.Equal("[\"a2\",\"a4\"]", sent["inviteUser"]!.ToJsonString());
        // The boot of 1500.9 is cut to 1500; rounding would give 1501.
        Assert.Equal((1500, "Guest42", 0, "t1"), ((int)sent["bootAmount"]!, (string?)sent["senderUser"], (int)sent["oppSeat"]!, (string?)sent["tableId"]));
        Assert.True(sent.ContainsKey("pp"));
        t.Step(0.6);
        Assert.Null(InviteUI.Inst);
    }

    [Fact]
    public void Search_sends_the_field_text_and_an_empty_field_asks_for_the_buddies_again_into_the_same_panel()
    {
        using var t = SeatedAtPrivateTable();
        t.Harness.Receive(EventNames.InviteFriendsList, Players("a1"));
        t.Step(0.6);
        InviteUI ui = InviteUI.Inst!;
        // The leading space must reach the server unchanged, as the search text is not trimmed.
        ui.inviteFriendField.Text = " Zep";
        ui.onUIClick("search");
        Assert.Equal("{\"name\":\" Zep\"}", t.Sent.Single(s => s.En == EventNames.InviteGlobalUser).Data.ToJsonString());
        t.Harness.Receive(EventNames.InviteGlobalUser, Players("z1", "z2"));
        t.Frames(2);
        Assert.Same(ui, InviteUI.Inst);
        Assert.Equal(["z1", "z2"], Cells().Select(c => c._id));
        ui.inviteFriendField.Text = "";
        ui.onUIClick("search");
        // The first list was received without a tap on the invite button, so the one request
        // counted here comes from the empty search.
        Assert.Single(t.Sent, s => s.En == EventNames.InviteFriendsList);
        ui.onUIClick("close");
        t.Step(0.6);
        Assert.Null(InviteUI.Inst);
    }

    /// <summary>
    /// The parent holds other children too; those without a BuddyReqCell give null, which OfType
    /// removes.
    /// </summary>
    private static List<BuddyReqCell> Cards(Node parent) =>
        parent.Children.Where(n => !n.IsDestroying).Select(n => n.GetComponent<BuddyReqCell>()).OfType<BuddyReqCell>().ToList();

    [Fact]
    public void An_invitation_card_on_the_dashboard_names_the_sender_and_stake_and_declining_sends_nothing()
    {
        using var h = new ClientHarness();
        h.SignInAsGuest();
        h.Receive(EventNames.InviteOnTableUser, new JsonObject { ["pp"] = "2", ["tableId"] = "t9", ["senderUser"] = "Asha", ["bootAmount"] = 5000 });
        h.RunFor(0.4);
        BuddyReqCell card = Assert.Single(Cards(DashboardUI.Inst.Node));
        Assert.Equal("You have been invited to play by Asha, for play game with\n<color=yellow>Coin Amount: 5,000</color>", card.msgTxt.Text);
        // Taken just before the click, so that any message at all sent by declining would change
        // the count.
        int before = h.Sent().Count;
        card.onBuddyOptionClick("declineinvitereq");
        Assert.Equal(before, h.Sent().Count);
        Assert.Contains(h.LogLines, l => l.Contains("Invitation Decline!!"));
        h.RunFor(0.4);
        Assert.Empty(Cards(DashboardUI.Inst.Node));
    }

    [Fact]
    public void Accepting_an_invitation_on_the_table_sends_the_sender_and_table()
    {
        using var t = SeatedAtPrivateTable(others: "p1");
        t.Feed(EventNames.InviteOnTableUser, new JsonObject { ["tableId"] = "t9", ["senderUser"] = "Asha", ["bootAmount"] = 100 });
        t.Frames(2);
        // At a table the card hangs under the table's node instead of the dashboard's. The reply
        // renames the fields: senderUser becomes userName and tableId becomes tbid.
        Cards(t.Ui.Node).Single().onBuddyOptionClick("acceptinvitereq");
        Assert.Equal("{\"userName\":\"Asha\",\"tbid\":\"t9\"}", t.Sent.Single(s => s.En == EventNames.AcceptTableInviteReq).Data.ToJsonString());
    }

    /// <summary>
    /// Both conditions are needed: a code that is not empty, and no other player seated. Rows two
    /// and three each break one of them.
    /// </summary>
    [Theory]
    [InlineData("AB12CD", 0, true)]
    [InlineData("AB12CD", 1, false)]
    [InlineData("", 0, false)]
    public void The_code_popup_opens_only_on_a_private_table_with_nobody_else_seated(string code, int others, bool shown)
    {
        using var t = SeatedAtPrivateTable(code, others: others == 1 ? ["p1"] : []);
        t.Step(0.6);
        Assert.Equal(shown, PlayerInvitation.Inst != null);
        // The canvas is switched on and off together with the popup, so a closed popup must leave
        // it disabled.
        Assert.Equal(shown, t.Ui.privateCodeCanvas.Enabled);
        if (!shown)
            return;
        PlayerInvitation popup = PlayerInvitation.Inst!;
        Assert.Equal("AB12CD", popup.codeText.Text);
        Assert.Equal(2, t.Ui.privateCodeCanvas.Order);
        popup.onBtnClick("close");
        t.Step(0.6);
        Assert.Null(PlayerInvitation.Inst);
        Assert.False(t.Ui.privateCodeCanvas.Enabled);
    }
}
