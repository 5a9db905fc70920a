/*
 * Drives the table's options menu, leave confirmation, sharing and social panels the way a
 * player's presses and the server's messages would. A test sets up a table with SeatAll or a GT
 * message, presses buttons by name, lets time pass with Frames or Step, and then reads node
 * scales, recorded sounds and t.Sent. The waiting matters because panels grow and shrink over a
 * fraction of a second, so a scale read too early is still in between. Panels such as QuitAlertUI
 * and SettingUI are reached through a static Inst, and the sound and vibration switches live in
 * GS.Inst, so a test that depends on a switch sets it before the panel opens.
 */
using Vellora.Engine.Platform;
using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Lobby;
using Vellora.Client.Session;
using Vellora.Client.Table;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Table;

public class TableMenuTests
{
    /// <summary>
    /// Counts the clicks recorded so far, not those of one action, so tests take a count first and
    /// compare against it afterwards.
    /// </summary>
    private static int Clicks(TableFixture t) => t.Sounds.Count(s => s == "sfx/click");

    [Fact]
    public void Menu_opens_closes_and_opens_again_with_every_entry_shown()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        var menu = t.Ui.optionsUI;
        Assert.Equal(Vector3.Zero, menu._uiRect.LocalScale);
        // Taken after seating, so that whatever sounded while the table was set up stays out of
        // the final count.
        var clicks = Clicks(t);

        // The same name both opens and closes the menu. Opening is given 0.35 s and closing 0.25
        // s; the exact comparisons with One and Zero hold only once the scaling has ended.
        t.Ui.OnUIClick("menu");
        t.Step(0.35);
        Assert.Equal(Vector3.One, menu._uiRect.LocalScale);
        Assert.Equal(new Vector2(230, 230), menu._uiRect.Size);
        Assert.Equal(4, menu.optionsList.Count);

        t.Ui.OnUIClick("menu");
        t.Step(0.25);
        Assert.Equal(Vector3.Zero, menu._uiRect.LocalScale);
        // Closing keeps the entries' visibility; opening shows them all again.
        menu.optionsList[2].SetActive(false);

        // Entry 2 was hidden by hand while the menu was shut, so finding it active after this
        // press shows that opening turns the entries back on.
        t.Ui.OnUIClick("menu");
        t.Step(0.35);
        Assert.Equal(Vector3.One, menu._uiRect.LocalScale);
        Assert.All(menu.optionsList, e => Assert.True(e.ActiveSelf));

        menu.OnUIClick("close");
        t.Step(0.25);
        Assert.Equal(Vector3.Zero, menu._uiRect.LocalScale);
        // Three presses of "menu" and one of "close" make four, so closing from inside the menu
        // clicks exactly once, just like the toggle.
        Assert.Equal(clicks + 4, Clicks(t));
    }

    /// <summary>
    /// Crosses two facts: whether the local player holds a seat, which picks the command, and which
    /// route leads to the question, which must not matter. The "yes" rows start from the table's
    /// back button, the "leave" rows from the menu entry.
    /// </summary>
    [Theory]
    [InlineData(true, "leave", "leaveTable")]
    [InlineData(false, "leave", "leaveClubRoom")]
    [InlineData(true, "yes", "leaveTable")]
    [InlineData(false, "yes", "leaveClubRoom")]
    public void Leaving_asks_by_seat_ownership_and_waits_for_the_answer(bool seated, string button, string expected)
    {
        using var t = TableFixture.Create();
        if (seated)
        {
            t.SeatAll("RoundStarted");
        }
        else
        {
            // Only p1 and p2 are seated and TableFixture.Me is absent, which makes the local
            // player an onlooker and leaveClubRoom the expected command.
            t.Feed("GT", TableFixture.Gt("RoundStarted", TableFixture.Player("p1", 1), TableFixture.Player("p2", 2)));
        }
        t.Frames(2);
        if (button == "leave")
        {
            t.Ui.OnUIClick("menu");
            t.Step(0.35);
            t.Ui.optionsUI.OnUIClick("leave");
        }
        else
        {
            t.Ui.OnUIClick("back");
        }
        // Either way the same confirmation asks first.
        t.Frames(2);
        // Checks both commands, so a leave sent before the question is answered fails whichever
        // kind it is.
        Assert.DoesNotContain(t.Sent, m => m.En is "leaveTable" or "leaveClubRoom");
        QuitAlertUI.Inst!.onUIClick("yes");
        t.Frames(2);

        // The filter accepts either command, so Single also fails if both are sent; the next line
        // then checks that it was the right one.
        var leave = Assert.Single(t.Sent, m => m.En is "leaveTable" or "leaveClubRoom");
        Assert.Equal(expected, leave.En);
        Assert.Empty(leave.Data);
        // Answering yes only sends the request: the preloader covers the wait, while the game
        // state and the table's scale stay as they were.
        Assert.True(Preloader.Inst.IsShown);
        // The player stays at the table until the server answers.
        Assert.Equal(UIState.LudoPlay, GS.Inst._gameState);
        Assert.Equal(Vector3.One, t.Ui.Node.LocalScale);
    }

    /// <summary>
    /// The amount is written into the text, so this constant fits only rows whose boot is 500.
    /// </summary>
    private const string AtStake = "Do you really want to leave the table?\nYour boot of 500 stays in the pot.";

    /// <summary>
    /// The boot is named only if three things hold together: it is above zero, the round has
    /// reached CollectingBootValue or RoundStarted, and no result is showing. Each of the last
    /// three rows breaks one of them and expects the plain question. Logging out has its own
    /// wording but the same second line about the boot.
    /// </summary>
    [Theory]
    [InlineData("back", "RoundStarted", 500, false, AtStake)]
    [InlineData("leave", "RoundStarted", 500, false, AtStake)]
    [InlineData("leave", "CollectingBootValue", 500, false, AtStake)]
    [InlineData("logout", "RoundStarted", 500, false,
        "Do you really want to log out? You will leave the table.\nYour boot of 500 stays in the pot.")]
    [InlineData("back", "RoundStarted", 0, false, QuitAlertUI.LeaveQuestion)]          // practice: nothing at stake
    [InlineData("leave", "RoundTimerStarted", 500, false, QuitAlertUI.LeaveQuestion)]  // before the round takes the boot
    [InlineData("back", "RoundStarted", 500, true, QuitAlertUI.LeaveQuestion)]         // on the result screen
    public void Every_way_out_asks_the_same_question_naming_the_boot_only_when_one_is_at_stake(
        string way, string status, double boot, bool result, string question)
    {
        using var t = TableFixture.Create();
        var gt = TableFixture.Gt(status, TableFixture.Player(TableFixture.Me, 0), TableFixture.Player("p1", 1));
        // Overwrites the boot before the message is fed, since the question's wording depends on
        // the stake the table was told about.
        gt["tblBootedAmount"] = boot;
        t.Feed("GT", gt);
        if (result)
        {
            t.Ui.AutoPlay = true;
            t.Feed("userWinner", TableFixture.Winner("p1", "p1", TableFixture.Me));
        }
        t.Frames(2);
        switch (way)
        {
            case "back":
                t.Ui.OnUIClick("back");
                break;
            case "leave":
                t.Ui.optionsUI.OnUIClick("leave");
                break;
            case "logout":
                // Logging out takes a detour: the menu entry opens the settings panel, and frames
                // must run before its own logout button is pressed.
                t.Ui.optionsUI.OnUIClick("tablesetting");
                t.Frames(2);
                SettingUI.Inst!.onUIClick("logout");
                break;
        }
        t.Frames(2);
        Assert.Equal(question, QuitAlertUI.Inst!.message!.Text);
        Assert.DoesNotContain(t.Sent, m => m.En is "leaveTable" or "leaveClubRoom" or "userLogout");

        QuitAlertUI.Inst!.onUIClick("yes");
        // The local player is seated in each row, so leaving means leaveTable; logging out sends
        // userLogout in its place.
        Assert.Single(t.Sent, m => m.En == (way == "logout" ? "userLogout" : "leaveTable"));
    }

    [Fact]
    public void Quit_confirmation_switches_flip_after_the_click_and_survive_no()
    {
        // Sound has to be on from the start: the dialog's sound switch is expected to show on, and
        // the click counts below rely on the first press being audible.
        using var t = TableFixture.Create(sound: true);
        t.SeatAll("RoundStarted");
        // Set before the dialog is opened, because its switch is expected to show the value found
        // at that time.
        GS.Inst.isVibrate = false;
        t.Ui.OnUIClick("back");
        t.Frames(2);
        var quit = QuitAlertUI.Inst!;
        Assert.True(quit.soundOnObj.ActiveSelf);
        Assert.False(quit.vibrateOnObj.ActiveSelf);
        t.Step(0.35);
        Assert.Equal(Vector3.One, quit.Obj.LocalScale);

        // The click plays before the setting flips. Pressing while sound is on therefore adds one
        // click and then mutes; pressing while it is off adds none and then unmutes, so two
        // presses raise the count by one.
        var before = Clicks(t);
        quit.onUIClick("sound"); // clicks, then goes quiet
        Assert.Equal(before + 1, Clicks(t));
        Assert.False(GS.Inst.isSound);
        Assert.False(quit.soundOnObj.ActiveSelf);
        quit.onUIClick("sound"); // silent, then sound is back
        Assert.Equal(before + 1, Clicks(t));
        Assert.True(GS.Inst.isSound);
        // This third press leaves sound off, and the next turns vibration on. Both now differ from
        // their starting values, so the checks after "no" can tell a kept change from one that was
        // rolled back.
        quit.onUIClick("sound");
        quit.onUIClick("vibrate");
        Assert.True(GS.Inst.isVibrate);
        Assert.True(quit.vibrateOnObj.ActiveSelf);

        quit.onUIClick("no");
        t.Step(0.35);
        Assert.True(quit.Node.IsDestroyed);
        Assert.False(GS.Inst.isSound);
        Assert.True(GS.Inst.isVibrate);
        Assert.DoesNotContain(t.Sent, m => m.En is "leaveTable" or "leaveClubRoom");
    }

    [Fact]
    public void Yes_removes_the_confirmation_at_once_while_no_waits_for_its_animation()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Ui.OnUIClick("back");
        t.Ui.OnUIClick("back");
        t.Frames(2);
        // Gathers the dialogs from the table's children because the static Inst can refer to only
        // one of the two.
        var quits = t.Ui.Node.Children.Select(c => c.GetComponent<QuitAlertUI>()).OfType<QuitAlertUI>().ToList();
        Assert.Equal(2, quits.Count); // "back" again makes another

        quits[0].onUIClick("yes");
        t.Frames(1);
        Assert.True(quits[0].Node.IsDestroyed);

        quits[1].onUIClick("no");
        // At 0.28 s the dialog must still exist but be visibly shrinking; 0.05 s later, at 0.33 s,
        // it must be gone. Changing the closing time means moving both of these steps.
        t.Step(0.28);
        Assert.False(quits[1].Node.IsDestroyed);
        Assert.True(quits[1].Obj.LocalScale.X < 1);
        t.Step(0.05);
        Assert.True(quits[1].Node.IsDestroyed);
    }

    [Fact]
    public void The_copied_code_notice_stays_on_screen_with_what_the_share_said()
    {
        using var t = TableFixture.Create();
        var gt = TableFixture.Gt("RoundTimerStarted", TableFixture.Player(TableFixture.Me, 0), TableFixture.Player("p1", 1));
        gt["privateTableCode"] = "AB12CD";
        t.Feed("GT", gt);
        // Makes the device report that the share ended as a copy, which is where the second line
        // of the expected notice comes from.
        t.Harness.Device.ShareOutcome = ShareOutcome.Copied;
        t.Ui.OnUIClick("private");
        t.Step(1);
        // Compares the whole list, so the code notice and the share's outcome have to arrive as
        // one toast of two lines, not as two toasts.
        Assert.Equal(["Private code coppied\nCopied to the clipboard: the invitation to private table AB12CD"], t.Toasts);
    }

    [Fact]
    public void Private_code_is_copied_and_shared_with_the_boot()
    {
        using var t = TableFixture.Create();
        var gt = TableFixture.Gt("RoundTimerStarted", TableFixture.Player(TableFixture.Me, 0), TableFixture.Player("p1", 1));
        gt["privateTableCode"] = "AB12CD";
        gt["tblBootedAmount"] = 1000;
        t.Feed("GT", gt);
        // The link is read from GS.Inst when the invitation is put together, so it has to be set
        // before the press.
        GS.Inst.androidAppLink = "https://store.example/vellora";
        t.Ui.OnUIClick("private");

        var device = t.Harness.Device;
        Assert.Equal("AB12CD", device.Clipboard);
        Assert.Contains("Private code coppied", t.Toasts);
        var (subject, text, attachment) = Assert.Single(device.Shared);
        Assert.Equal("Vellora1.5", subject);
        Assert.Equal(GS.Inst.gameIconPath, attachment);
        // The amount is built with GS.FormatNumber, as the rest is fixed text: a change to number
        // formatting does not break this test, while a change to the wording does.
        Assert.Equal("Hey, Let's go! Use my private table code 'AB12CD' and come on the game to play a private table with "
            + GS.FormatNumber(1000)
            + " coins amount. If you had not installed yet then go to the play store and download now! You can download that online ludo board game from https://store.example/vellora",
            text);
    }

    [Fact]
    public void Menu_share_invite_and_unknown_names()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        var clicks = Clicks(t);
        t.Ui.optionsUI.OnUIClick("share");
        var (subject, text, attachment) = Assert.Single(t.Harness.Device.Shared);
        Assert.Equal(("Vellora1.5", "Play and enjoy Vellora", (string?)null), (subject, text, attachment));

        t.Ui.OnUIClick("invite");
        t.Ui.OnUIClick("nothing");
        t.Ui.optionsUI.OnUIClick("nothing");
        // Single without a filter means the invite request is the only message sent, so neither
        // the share nor the two unknown names reached the server.
        Assert.Equal(EventNames.InviteFriendsList, Assert.Single(t.Sent).En);
        // The four presses are share, invite and two unknown names: a name nobody handles still
        // clicks, though it does nothing else.
        Assert.Equal(clicks + 4, Clicks(t));
    }

    [Fact]
    public void A_new_table_opens_with_every_panel_of_the_last_one_shut()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Ui.OnUIClick("menu");
        t.Ui.OnUIClick("chat");
        t.Ui.OnUIClick("back");
        t.Ui.SeatBySeatIndex(1)!._subPlayer.onGiftClick();
        // Gives the opening animations time to run, so the new table has to shut panels that are
        // really open.
        t.Step(0.4);

        t.SeatAll("RoundTimerStarted");
        t.Frames(2);
        Assert.Equal(Vector3.Zero, t.Ui.optionsUI._uiRect.LocalScale);
        Assert.False(t.Ui.chatUI.IsOpen);
        Assert.False(t.Ui.chatUI.resetTap);
        Assert.Null(QuitAlertUI.Inst);
        Assert.Null(Vellora.Client.Social.GiftUI.Inst);
        // One press must be enough to open the chat, which shows that its open flag was reset
        // along with its look.
        t.Ui.OnUIClick("chat");
        Assert.True(t.Ui.chatUI.IsOpen);
    }

    [Fact]
    public void The_invite_panel_profile_and_request_cards_and_a_seats_gift_do_not_outlive_their_table()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Harness.Receive(EventNames.InviteFriendsList, new JsonArray(new JsonObject { ["_id"] = "a1", ["userName"] = "Ann", ["pp"] = "1" }));
        t.Harness.Receive(EventNames.UserProfile, new JsonObject { ["_id"] = "p1", ["userName"] = "Player 1", ["chips"] = 100, ["pp"] = "2" });
        t.Harness.Receive(EventNames.AddBuddyReq, new JsonObject { ["pp"] = "4", ["userName"] = "Asha", ["s"] = "tok", ["_id"] = "u9" });
        // A gift lands on seat 1.
        t.Feed("buyGift", new JsonObject { ["from"] = 0, ["to"] = 1, ["gift_index"] = 3, ["type"] = "one", ["userChips"] = 900 });
        t.Step(0.6);
        var seat = t.Ui.SeatBySeatIndex(1)!._subPlayer;
        // Confirms that the gift really changed the sprite; without this, the final comparison
        // with the plain sprite would prove nothing.
        Assert.NotSame(seat.plainGiftSprite, seat.giftBtnImg.Sprite);
        Assert.NotNull(Vellora.Client.Social.InviteUI.Inst);
        Assert.NotNull(Vellora.Client.Social.ProfileUI.Inst);

        // The next table: someone else sits in seat 1.
        t.Feed("GT", TableFixture.Gt("RoundTimerStarted", TableFixture.Player(TableFixture.Me, 0), TableFixture.Player("p7", 1)));
        t.Frames(2);
        Assert.Null(Vellora.Client.Social.InviteUI.Inst);
        Assert.Null(Vellora.Client.Social.ProfileUI.Inst);
        // Request cards are looked for among the table's children, skipping nodes that are
        // destroyed but may still be listed.
        Assert.DoesNotContain(t.Ui.Node.Children, c => !c.IsDestroyed && c.GetComponent<Vellora.Client.Social.BuddyReqCell>() != null);
        // Seat 1 now belongs to p7, who must not inherit the gift picture given to p1.
        Assert.Same(seat.plainGiftSprite, t.Ui.SeatBySeatIndex(1)!._subPlayer.giftBtnImg.Sprite);
    }

    [Fact]
    public void Settings_from_the_profile_card_at_the_table_open_over_the_table()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Harness.Receive(EventNames.UserProfile, new JsonObject { ["_id"] = TableFixture.Me, ["userName"] = "Me Myself", ["chips"] = 100, ["pp"] = "2" });
        Vellora.Client.Social.ProfileUI.Inst!.onUIClick("setting");
        t.Frames(2);
        // The parent is what matters here: settings opened from the card must hang under the
        // table's node, not under the card or another screen.
        Assert.Same(t.Ui.Node, SettingUI.Inst!.Node.Parent);
    }
}
