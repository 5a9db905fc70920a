/*
 * Checks the table chat: bubbles drawn for incoming messages, the panel of quick messages, and the
 * reading of a message's time. Table tests build a TableFixture, seat the players, feed "sendMsg"
 * events or press buttons, and step the clock to see bubbles and the panel come and go. A quick
 * message that is tapped is only sent; its bubble waits for the server's event. The time tests
 * need no table and call ChatCellDetail directly with a fixed zone or a fixed present time.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Social;
using Vellora.Client.Tests.Table;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Social;

public class ChatTests
{
    private static ChatUI Chat(TableFixture t) => t.Ui.chatUI;

    /// <summary>
    /// Cells replaced by a second opening may still be among the children, so those on their way
    /// out are not counted.
    /// </summary>
    private static List<ChatCell> QuickCells(TableFixture t) => Chat(t).cellParent.Children
        .Where(c => !c.IsDestroying && !c.IsDestroyed)
        .Select(c => c.GetComponent<ChatCell>()!)
        .ToList();

    /// <summary>
    /// The stay is 2 seconds plus one for each full twenty characters: 19 give 2, 20 give 3, and
    /// both 40 and 59 give 4. The length column cuts the text, so the first two rows use 19 and 20
    /// characters of it.
    /// </summary>
    [Theory]
    [InlineData("Hello there friends!", 19, 2.0)]
    [InlineData("Hello there friends!!", 20, 3.0)]
    [InlineData(null, 5, 2.0)] // no "msg": "hello"
    [InlineData("*", 40, 4.0)]
    [InlineData("*", 59, 4.0)]
    public void A_bubble_stays_for_two_seconds_and_one_more_per_twenty_characters(string? msg, int length, double seconds)
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        var data = new JsonObject { ["_id"] = "m1", ["userId"] = "p1", ["userName"] = "Player 1", ["time"] = "2026-03-05T14:07:09" };
        // The star stands for a text of the given length, made up of one repeated letter.
        if (msg == "*")
        {
            msg = new string('a', length);
        }
        if (msg != null)
        {
            data["msg"] = msg[..length];
        }
        t.Feed("sendMsg", data);
        var bubble = Assert.Single(Chat(t).Bubbles);
        Assert.Equal(msg == null ? "hello" : msg[..length], bubble.msgTxt.Text);

        // Looks 0.05 seconds before the end and again 0.05 seconds after it.
        t.Step(seconds - 0.05);
        Assert.Single(Chat(t).Bubbles);
        t.Step(0.1);
        Assert.Empty(Chat(t).Bubbles);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bubble_is_drawn_at_the_senders_seat_whichever_way_the_fields_come(bool nested)
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        var fields = new JsonObject { ["userId"] = "p2", ["userName"] = "Player 2", ["msg"] = "Good Luck!" };
        // The fields may sit at the top level or one level down under "data"; both must give the
        // same bubble.
        t.Feed("sendMsg", nested ? new JsonObject { ["data"] = fields } : fields);
        t.Feed("sendMsg", new JsonObject { ["userId"] = TableFixture.Me, ["msg"] = "Hello" });

        var bubbles = Chat(t).Bubbles;
        Assert.Equal(2, bubbles.Count);
        var seat = t.Ui.LPlayerList.Single(s => s._playerData.userID == "p2")._subPlayer;
        Assert.Equal("Good Luck!", bubbles[0].msgTxt.Text);
        // The limit is wide on purpose of layout: it ties the bubble to the sender's seat without
        // fixing its exact offset.
        Assert.True(Vector2.Distance(Flat(bubbles[0].Node.Position), Flat(seat.imgLoader.Node.Position)) < 500);
        // The bubble sits on the screen's side of the avatar, its tail toward it.
        Assert.Equal(seat.isLeftPos, bubbles[0].Node.Position.X > seat.imgLoader.Node.Position.X);
        Assert.Equal(seat.isLeftPos, bubbles[0].leftTail.ActiveSelf);
        Assert.Same(t.Ui.Node, bubbles[0].Node.Parent);
        Assert.Equal("Hello", bubbles[1].msgTxt.Text);
        Assert.NotEqual(bubbles[0].Node.Position, bubbles[1].Node.Position);
        // Bubbles use the same cell type as the quick messages, but must not send anything when
        // tapped.
        Assert.False(bubbles[0].button.CanClick);
    }

    [Fact]
    public void A_bubble_from_someone_without_a_seat_names_them_and_still_goes()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Feed("sendMsg", new JsonObject { ["userId"] = "gone", ["userName"] = "Somebody Long Gone", ["msg"] = "Oops" });
        var bubble = Assert.Single(Chat(t).Bubbles);
        // The long name is cut to 11 characters and a dot, and the bubble goes to a fixed place
        // because there is no seat to draw it at.
        Assert.Equal("Somebody Lo.", bubble.nameTxt.Text);
        Assert.Equal(ChatCell.NoSeatPlace, bubble.Node.Position);
        t.Step(2.1);
        Assert.Empty(Chat(t).Bubbles);
        Assert.Empty(t.Failures);
    }

    [Fact]
    public void Close_taps_are_ignored_while_the_panel_moves()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        var chat = Chat(t);
        chat.CloseUI(); // closed: nothing happens and nothing is locked
        Assert.False(chat.resetTap);

        t.Ui.OnUIClick("chat");
        Assert.Equal(Vector3.One, chat.Node.LocalScale);
        t.Step(0.2);
        // At 0.2 seconds the panel is still opening, so this tap is dropped; at 0.35 seconds the
        // panel is open and in place.
        chat.OnUIBtnClick("close");
        t.Step(0.15);
        Assert.True(chat.IsOpen);
        Assert.Equal(Vector3.Zero, chat.panelRect.Position);
        Assert.Equal(1f, chat._UI.Alpha);

        chat.OnUIBtnClick("close");
        // The lock is set for as long as the closing animation runs and must be released at its
        // end, or the panel would stay deaf to later taps.
        Assert.True(chat.resetTap);
        t.Step(0.55);
        Assert.Equal(Vector3.Zero, chat.Node.LocalScale);
        Assert.False(chat.resetTap);
        // Back at rest (its world position folds to the origin while the panel is scaled away).
        Assert.Equal(new Vector3(ChatLayout.RestingPlace, 0), chat.panelRect.LocalPosition);
        Assert.Equal(new Vector3(ChatLayout.RestingPlace, 0), chat.originalPos);
    }

    [Fact]
    public void Two_openings_leave_the_eleven_quick_messages_and_a_tap_sends_one()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Ui.OnUIClick("chat");
        t.Frames(2);
        // Opens the panel again without closing it, so cells that were added and not replaced
        // would show up as 22.
        t.Ui.OnUIClick("chat");
        t.Frames(2);
        var cells = QuickCells(t);
        Assert.Equal(QuickChat.Messages, cells.Select(c => c.msgTxt.Text));
        Assert.Equal(11, cells.Count);
        // Lets the panel finish opening, since taps during the movement are ignored.
        t.Step(0.4);

        // Index 8 is the ninth message, "Fast Please"; sending it also closes the panel.
        cells[8].button.Click();
        var sent = Assert.Single(t.Sent, m => m.En == "sendMsg");
        Assert.Equal("""{"msg":"Fast Please"}""", sent.Data.ToJsonString());
        t.Step(0.6);
        Assert.Equal(Vector3.Zero, Chat(t).Node.LocalScale);
        Assert.Empty(Chat(t).Bubbles); // drawn only from the server's echo
    }

    [Fact]
    public void A_new_table_takes_the_old_bubbles_away()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Feed("sendMsg", new JsonObject { ["userId"] = "p1", ["msg"] = "Good Game" });
        // Seating everyone a second time brings in a new table, and one frame later the old bubble
        // must be gone.
        t.SeatAll("RoundTimerStarted");
        t.Frames(1);
        Assert.Empty(Chat(t).Bubbles);
    }

    [Theory]
    [InlineData("2024-03-05T14:07:09", 2024, 3, 5, 16, 7, 9)]
    [InlineData("2024-03-05T23:30:00.000Z", 2024, 3, 6, 1, 30, 0)]
    public void Time_is_read_at_fixed_places_as_universal_time(string text, int y, int mo, int d, int h, int mi, int s)
    {
        // A made-up zone two hours ahead keeps the result independent of the machine: 14:07:09
        // becomes 16:07:09, and 23:30 becomes 01:30 on the next day. The fraction and the "Z" in
        // the second row change nothing.
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2");
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), ChatCellDetail.ParseTime(text, zone));
    }

    /// <summary>
    /// The rows fail in different ways: no text, no date, month 13, a February 30, missing seconds,
    /// and a sign where the first digit of the year belongs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("2024-13-05T14:07:09")]
    [InlineData("2024-02-30T14:07:09")]
    [InlineData("2024-03-05T14:07")]
    [InlineData("+024-03-05T14:07:09")]
    public void A_time_that_is_not_one_reads_as_now(string text)
    {
        var now = new DateTime(2030, 1, 2, 3, 4, 5);
        var detail = new ChatCellDetail(new JsonObject { ["time"] = text }, now, TimeZoneInfo.Utc);
        Assert.Equal(now, detail.time);
        // The object holds only a time, so the other fields show their defaults: empty ids,
        // "hello" as the message and "you" as the name.
        Assert.Equal(("", "", "hello", "you"), (detail._id, detail.userId, detail.msg, detail.userName));
    }

    /// <summary>
    /// Drops the depth, so that distances are measured on the screen plane only.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
