/*
 * Checks that an action which cannot go ahead, or which finds nothing, tells the player so by a
 * toast, a notice or a disabled button, and that it sends no message it should not. The invite
 * tests share a helper that seats two players and opens the invite panel, while the stake and
 * buddy-search tests sign a guest in on a plain harness. Answers from the server are fed by hand
 * after the action that asks for them.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Lobby;
using Vellora.Client.Social;
using Vellora.Client.Tests.Harness;
using Vellora.Client.Tests.Table;
using Vellora.Engine;
using Vellora.Engine.Input;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Social;

/// <summary>Actions that used to do nothing, or fail, without a word.</summary>
public sealed class NoSilentActionTests
{
    private static JsonArray Players(params string[] ids) => new(ids.Select(id => (JsonNode?)new JsonObject
    {
        ["_id"] = id, ["userName"] = "Name " + id, ["pp"] = "1", ["chips"] = 1000,
    }).ToArray());

    /// <summary>
    /// Each step may be missing, so null means that no toast is on screen.
    /// </summary>
    private static string? Toast(ClientHarness h) => h.App.Overlays.Find("Toasts/Toast/Text")?.GetComponent<Label>()?.Text;

    /// <summary>
    /// The table must exist before the invite button can be clicked, and the friends list is fed
    /// afterwards as the answer. The last step lets the panel finish opening. Both buddies are left
    /// unticked, and the caller has to dispose the fixture.
    /// </summary>
    private static TableFixture AtTableWithInvitePanel()
    {
        var t = TableFixture.Create();
        t.Feed("GT", TableFixture.Gt("", TableFixture.Player(TableFixture.Me, 0), TableFixture.Player("p1", 1)));
        t.Frames(2);
        t.Ui.OnUIClick("invite");
        t.Harness.Receive(EventNames.InviteFriendsList, Players("a1", "a2"));
        t.Step(0.6);
        return t;
    }

    [Fact]
    public void Invite_with_nobody_ticked_says_so_and_keeps_the_panel()
    {
        using var t = AtTableWithInvitePanel();
        InviteUI.Inst!.onUIClick("submit");
        t.Step(0.6);
        Assert.Equal(InviteUI.NobodyTicked, Toast(t.Harness));
        Assert.DoesNotContain(t.Sent, m => m.En == EventNames.InviteOnTableUser);
        // The panel has to outlive the time a close would take, so the player can still tick
        // someone.
        Assert.False(InviteUI.Inst!.Node.IsDestroyed);
    }

    /// <summary>
    /// A typed name is answered by the global search and an empty field by the friends list, so the
    /// event fed depends on the text. The notice follows the same split: it quotes "Zed", or says
    /// that there are no buddies.
    /// </summary>
    [Theory]
    [InlineData("Zed", "No player found named \"Zed\".")]
    [InlineData("", InviteUI.NoBuddies)]
    public void An_empty_answer_to_a_search_says_what_found_nothing(string typed, string notice)
    {
        using var t = AtTableWithInvitePanel();
        var ui = InviteUI.Inst!;
        ui.inviteFriendField.Text = typed;
        ui.onUIClick("search");
        t.Harness.Receive(typed.Length > 0 ? EventNames.InviteGlobalUser : EventNames.InviteFriendsList, new JsonArray());
        t.Frames(2);
        Assert.True(ui.noBuddyObj.ActiveSelf);
        Assert.Equal(notice, ui.noBuddyObj.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_stake_above_the_players_coins_is_shown_unavailable_before_create()
    {
        using var h = new ClientHarness();
        h.SignInAsGuest(); // 5,000 coins
        // Three stakes around the guest's 5,000 coins: below, equal and above. The screen starts
        // on the first, and plus or minus moves by one.
        h.Receive(EventNames.TableList, new JsonArray(1000, 5000, 10000));
        h.App.DashboardUI.OnUIClick("private");
        h.RunFor(0.4);
        var ui = PrivateTableUI.Inst!;
        Assert.True(ui.createBtn.Interactable);
        Assert.Equal("", ui.stakeNote.Text);
        ui.onBetSelectionClick("plus");
        Assert.True(ui.createBtn.Interactable);  // exactly what the player holds
        ui.onBetSelectionClick("plus");
        Assert.Equal("10,000", ui.betAmountTxt.Text);
        Assert.False(ui.createBtn.CanClick);
        Assert.Equal(PrivateTableUI.CannotPay, ui.stakeNote.Text);
        Assert.NotEqual(ui.stakeLabels[0].Color, ui.stakeLabels[2].Color);
        // Going back to 5,000 must enable the button again, so the check runs on every change of
        // stake and not just once.
        ui.onBetSelectionClick("minus");
        Assert.True(ui.createBtn.CanClick);
    }

    [Fact]
    public void The_buddies_screen_finds_a_player_by_name_and_adds_them()
    {
        using var h = new ClientHarness();
        h.SignInAsGuest();
        h.Receive(EventNames.BuddyList, new JsonArray());
        h.RunFor(0.5);
        // Works the screen by keyboard alone: TabTo moves the focus to a control by name, and the
        // harness steps along with the keys.
        var keys = new KeyDriver(h.World, () => h.Step());

        // An empty search says so and asks nothing.
        keys.TabTo(BuddiesUI.Search);
        keys.Press(Key.Enter);
        Assert.Equal(BuddiesUI.TypeAName, Toast(h));
        Assert.Empty(h.Sent(EventNames.InviteGlobalUser));

        keys.TabTo("SearchField");
        keys.Type("Asha");
        Assert.True(keys.Press(Key.Enter));
        Assert.Equal("{\"name\":\"Asha\"}", Assert.Single(h.Sent(EventNames.InviteGlobalUser))["data"]!.ToJsonString());
        h.Receive(EventNames.InviteGlobalUser, Players("u7", "u1"));
        h.Step();
        var rows = BuddiesUI.Inst!.buddieParent.Children.Where(n => !n.IsDestroying).Select(n => n.GetComponent<BuddieCell>()!).ToList();
        var row = Assert.Single(rows); // never the player themself
        // A search result offers adding in place of the remove and block buttons that a buddy
        // entry has.
        Assert.True(row.addObj!.ActiveSelf);
        Assert.False(row.removeObj.ActiveSelf || row.blockObj.ActiveSelf);

        keys.TabTo("add");
        keys.Press(Key.Enter);
        Assert.Equal("{\"BuId\":\"u7\"}", Assert.Single(h.Sent(EventNames.AddBuddy))["data"]!.ToJsonString());

        h.Receive(EventNames.InviteGlobalUser, new JsonArray());
        h.Step();
        // The notice names the text of the last search, which the screen must therefore still hold
        // when the empty answer arrives.
        Assert.Equal(InviteUI.NoneFound("Asha"), BuddiesUI.Inst!.msgText.Text);
    }
}
