/*
 * Checks gifts at the table in two separate halves. The panel tests click a seat's gift button,
 * choose a cell and read the outgoing message or the button captions; the flight tests feed a
 * "buyGift" event without opening the panel and watch pictures, buttons and balances. Each test
 * builds its own TableFixture and moves time on by Frames or Step, since panels and flights are
 * animated. The panel opens only while the table status is "RoundStarted", so the tests that use
 * it seat the players with that status. Prices and pictures come from the catalogue in
 * GS.Inst.giftDetailList.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Social;
using Vellora.Client.Table;
using Vellora.Client.Tests.Table;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Social;

public class GiftTests
{
    /// <summary>
    /// Cells stand in catalogue order, so a position in this list is also the gift's id.
    /// </summary>
    private static List<GiftCell> Cells(GiftUI ui) => ui.container.Children
        .Where(c => !c.IsDestroying && !c.IsDestroyed)
        .Select(c => c.GetComponent<GiftCell>()!)
        .ToList();

    /// <summary>
    /// A flight is a child of the seat that receives it, not of the sender, so all seats are
    /// searched and the count equals the number of receivers.
    /// </summary>
    private static List<Vellora.Engine.Image> Flights(TableFixture t) => t.Ui.LPlayerList
        .SelectMany(s => s._subPlayer.Node.Children)
        .Where(c => c.Name == "GiftFlight" && !c.IsDestroying && !c.IsDestroyed)
        .Select(c => c.GetComponent<Vellora.Engine.Image>()!)
        .ToList();

    /// <summary>
    /// Clicks the gift button of the given seat index, which makes that seat the receiver. Outside
    /// a round no panel appears and the result would be null despite the return type.
    /// </summary>
    private static GiftUI Open(TableFixture t, int seat)
    {
        t.Ui.SeatBySeatIndex(seat)!._subPlayer.onGiftClick();
        t.Frames(2);
        return GiftUI.Inst!;
    }

    [Fact]
    public void The_catalogue_prices_gift_i_at_100_times_i_plus_one()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        var list = GS.Inst.giftDetailList;
        Assert.Equal(GS.Inst.GiftSprites.Count, list.Count);
        Assert.True(list.Count >= 8);
        Assert.Equal(Enumerable.Range(0, list.Count), list.Select(g => g.id));
        // The id counts from 0 and the price from 100: id 0 costs 100, id 3 costs 400.
        Assert.Equal(Enumerable.Range(1, list.Count).Select(i => 100 * i), list.Select(g => g.price));

        var ui = Open(t, 2);
        Assert.Equal(list.Select(g => GS.FormatNumber(g.price)), Cells(ui).Select(c => c.priceText.Text));
        // The tenth cell has id 9 and costs 100 × 10, which is the first price to need a thousands
        // separator.
        Assert.Equal("1,000", Cells(ui)[9].priceText.Text);
        Assert.Same(list[3].ImgSprite, Cells(ui)[3].GiftIcon.Sprite);
    }

    [Theory]
    [InlineData("RoundTimerStarted")]
    [InlineData("CollectingBootValue")]
    [InlineData("winnerDeclare")]
    [InlineData("")]
    public void The_gift_button_opens_nothing_outside_a_round(string status)
    {
        using var t = TableFixture.Create();
        t.SeatAll(status);
        t.Frames(1);
        // Set directly as well, so the click is judged against exactly this status even if the
        // table changed the one it was fed.
        GS.Inst.tableStatus = status;
        t.Ui.SeatBySeatIndex(1)!._subPlayer.onGiftClick();
        t.Frames(2);
        Assert.Null(GiftUI.Inst);
    }

    [Fact]
    public void One_cell_is_selected_and_send_asks_for_it_once()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        var ui = Open(t, 2);
        Assert.Equal("For Player 2", ui.toTxt!.Text);
        var cells = Cells(ui);
        // The first gift is selected as soon as the panel opens, so sending works without a
        // choice.
        Assert.Same(cells[0], ui._selectedCell);
        Assert.Equal([true, .. Enumerable.Repeat(false, cells.Count - 1)], cells.Select(c => c.isSelect));
        // BGClrs holds the selected colour at 0 and the unselected one at 1.
        Assert.Equal(cells[0].BGClrs[0], cells[0].BG.Color);
        Assert.Equal(cells[1].BGClrs[1], cells[1].BG.Color);

        // Choosing gift 2 after gift 4 must clear gift 4, leaving a single selection.
        cells[4].OnBuy();
        cells[2].OnBuy();
        Assert.Single(cells, c => c.isSelect);
        Assert.True(cells[2].isSelect);

        ui.OnUIBtnClick("send");
        ui.OnUIBtnClick("send"); // a second tap while it closes buys nothing more
        ui.OnUIBtnClick("all");
        var sent = Assert.Single(t.Sent, m => m.En == EventNames.BuyGift);
        // Gift 2 costs 100 × (2 + 1) = 300. The sender is the local seat 0, and the receiver is
        // the seat whose button opened the panel.
        Assert.Equal("""{"type":"one","chips":300,"gift_index":2,"from":0,"to":2}""", sent.Data.ToJsonString());

        t.Step(0.65);
        Assert.True(ui.Node.IsDestroyed);
        Assert.Null(GiftUI.Inst);
    }

    /// <summary>
    /// Gift 2 costs 300, and the price for all is 300 times the seats other than the player's own:
    /// four seated give 3 × 300 = 900, two give 300. The boot amount does not enter the price,
    /// except that 0 turns both captions to FREE.
    /// </summary>
    [Theory]
    [InlineData(500, 4, "SEND 300", "SEND TO ALL 900")]     // all: the three other seats
    [InlineData(500, 2, "SEND 300", "SEND TO ALL 300")]
    [InlineData(0, 4, "SEND FREE", "SEND TO ALL FREE")]     // a practice table stakes nothing and gifts are free
    public void The_buttons_show_what_the_selected_gift_costs_before_sending(double boot, int seated, string send, string all)
    {
        using var t = TableFixture.Create();
        var gt = TableFixture.Gt("RoundStarted",
            Enumerable.Range(0, seated).Select(i => TableFixture.Player(i == 0 ? TableFixture.Me : "p" + i, i)).ToArray());
        gt["tblBootedAmount"] = boot;
        t.Feed("GT", gt);
        var ui = Open(t, 1);
        Cells(ui)[2].OnBuy();
        Assert.Equal((send, all), (ui.sendCaption!.Text, ui.allCaption!.Text));
    }

    /// <summary>
    /// The "all" message carries the price of one gift, 100, and not the total shown on the button.
    /// It also still names the seat the panel was opened from, with "type" alone telling the two
    /// cases apart.
    /// </summary>
    [Fact]
    public void Send_without_touching_the_grid_sends_the_cheapest_and_all_keeps_its_price()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        Open(t, 1).OnUIBtnClick("send");
        // The first panel must be gone before the next is opened, or Open could hand back the one
        // that is closing.
        t.Step(0.7);
        Open(t, 3).OnUIBtnClick("all");
        var sent = t.Sent.Where(m => m.En == EventNames.BuyGift).Select(m => m.Data.ToJsonString()).ToList();
        Assert.Equal(
            [
                """{"type":"one","chips":100,"gift_index":0,"from":0,"to":1}""",
                """{"type":"all","chips":100,"gift_index":0,"from":0,"to":3}""",
            ],
            sent);
    }

    [Fact]
    public void A_gift_to_all_flies_to_every_occupied_seat_the_senders_included()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        // With type "all" the "to" seat does not limit the receivers: four are seated, so four
        // flights start, one of them to the sender in seat 1.
        t.Feed("buyGift", new JsonObject { ["from"] = 1, ["to"] = 2, ["gift_index"] = 5, ["userChips"] = 700, ["type"] = "all" });

        var flights = Flights(t);
        Assert.Equal(4, flights.Count);
        Assert.Equal([0, 1, 2, 3], t.Ui.LPlayerList
            .Where(s => s._subPlayer.Node.Children.Any(c => c.Name == "GiftFlight"))
            .Select(s => s._playerData.seatIndex).Order());
        var gift = GS.Inst.giftDetailList[5];
        Assert.All(flights, f => Assert.Same(gift.ImgSprite, f.Sprite));
        var sender = t.Ui.SeatBySeatIndex(1)!._subPlayer;
        // Though each flight belongs to its receiver's node, it must start at the sender's
        // picture, so world positions are compared.
        Assert.All(flights, f => Assert.Equal(sender.imgLoader.Node.Position, f.Node.Position));
        // Each receiver's gift button is hidden while its flight is under way, and the sender's
        // balance below takes "userChips" at once, without waiting for the landing.
        Assert.All(t.Ui.LPlayerList, s => Assert.False(s._subPlayer.giftBtnImg.Enabled));
        Assert.Equal("700", sender.playerChips.Text);

        t.Step(0.42);
        // Arrived: each gift button shows the new picture again.
        Assert.All(t.Ui.LPlayerList, s =>
        {
            Assert.True(s._subPlayer.giftBtnImg.Enabled);
            Assert.Same(gift.ImgSprite, s._subPlayer.giftBtnImg.Sprite);
        });
        // The flying picture outlasts the landing a little: after 0.42 s the buttons are back but
        // all four flights still exist, and 0.1 s later they are gone.
        Assert.Equal(4, Flights(t).Count);
        t.Step(0.1);
        Assert.Empty(Flights(t));
    }

    [Fact]
    public void A_gift_to_one_seat_flies_once_and_lands_on_its_button()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Feed("buyGift", new JsonObject { ["from"] = 3, ["to"] = 0, ["gift_index"] = 1, ["userChips"] = 800, ["type"] = "one" });
        var flight = Assert.Single(Flights(t));
        var receiver = t.Ui.SeatBySeatIndex(0)!._subPlayer;
        Assert.Same(receiver.Node, flight.Node.Parent);
        t.Step(0.45);
        // Measured just after landing, while the flight node still exists; less than one unit from
        // the button counts as arrived.
        Assert.True((flight.Node.Position - receiver.giftBtnImg.Node.Position).Length() < 1);
        Assert.Same(GS.Inst.giftDetailList[1].ImgSprite, receiver.giftBtnImg.Sprite);
        Assert.True(receiver.giftBtnImg.Enabled);
        // A seat that is not the receiver keeps its own picture.
        Assert.Equal("gift/7", t.Ui.SeatBySeatIndex(1)!._subPlayer.giftBtnImg.Sprite?.Name);
    }

    /// <summary>
    /// Seats 0 to 2 are taken. The rows give an empty sender seat (7), receivers below and above
    /// the range (-1 and 9), and gift indexes above and below the catalogue (99 and -1).
    /// </summary>
    [Theory]
    [InlineData(7, 0, 1)]
    [InlineData(1, -1, 1)]
    [InlineData(1, 9, 1)]
    [InlineData(1, 2, 99)]
    [InlineData(1, 2, -1)]
    public void A_gift_naming_no_seat_or_no_gift_changes_nothing(int from, int to, int index)
    {
        using var t = TableFixture.Create();
        t.Feed("GT", TableFixture.Gt("RoundStarted",
            TableFixture.Player(TableFixture.Me, 0), TableFixture.Player("p1", 1), TableFixture.Player("p2", 2)));
        t.Frames(2);
        var chips = t.Ui.LPlayerList.Select(s => s._subPlayer.playerChips.Text).ToList();
        // A "to" without a seat drops the whole event even with type "all". The "userChips" of 1
        // would show up in the comparison below if the sender's balance were applied before the
        // checks.
        t.Feed("buyGift", new JsonObject { ["from"] = from, ["to"] = to, ["gift_index"] = index, ["userChips"] = 1, ["type"] = "all" });
        Assert.Empty(Flights(t));
        Assert.Equal(chips, t.Ui.LPlayerList.Select(s => s._subPlayer.playerChips.Text));
        Assert.Empty(t.Failures);
    }

    /// <summary>
    /// For other seats the event's "userChips" becomes the balance shown, but for the local seat it
    /// is ignored: 1 must not appear, and only "UC" moves the text, here to 900.
    /// </summary>
    [Fact]
    public void The_local_balance_is_left_to_the_chip_update()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        var mine = t.Ui.LocalSeat!._subPlayer;
        var before = mine.playerChips.Text;
        t.Feed("buyGift", new JsonObject { ["from"] = 0, ["to"] = 2, ["gift_index"] = 0, ["userChips"] = 1, ["type"] = "one" });
        Assert.Equal(before, mine.playerChips.Text);
        t.Feed("UC", new JsonObject { ["chips"] = 900, ["bonusChips"] = 0 });
        Assert.Equal("900", mine.playerChips.Text);
    }

    /// <summary>
    /// Lengthens the shared catalogue to the given count, going on from its present end so that ids
    /// and prices keep their rule. Pictures start over from the first when they run out, and a list
    /// that is already long enough stays as it is. Callers do this before Open, so the panel is
    /// built from the longer list.
    /// </summary>
    private static void AddGifts(int count)
    {
        var list = GS.Inst.giftDetailList;
        for (var i = list.Count; i < count; i++)
        {
            list.Add(new GiftDetail { id = i, price = 100 * (i + 1), ImgSprite = GS.Inst.GiftSprites[i % GS.Inst.GiftSprites.Count] });
        }
    }

    /// <summary>
    /// The drag is given in page widths, negative towards later pages, and the velocity is that at
    /// release. A drag of -0.6 passes the halfway point and turns the page, -0.3 does not, and -0.2
    /// does so only because of its speed.
    /// </summary>
    [Theory]
    [InlineData(-0.3f, 0f, 0)]       // a short drag slides back
    [InlineData(-0.6f, 0f, 1)]       // past half a page: the next one
    [InlineData(-0.2f, -900f, 1)]    // a short flick still turns the page
    [InlineData(-3f, 0f, 2)]         // never past the last page
    [InlineData(0.5f, 0f, 0)]        // nor before the first
    public void Dragging_the_gift_grid_settles_on_a_whole_page(float pages, float velocity, int page)
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        // Two full pages and three cells more make three pages, so the last valid page is 2.
        AddGifts(GiftLayout.CellsPerPage * 2 + 3);
        var ui = Open(t, 2);
        Assert.NotNull(ui.pager);
        Assert.Equal(3, ui.pager!._Panels.Length);

        ui.pageScroll!.BeginDrag();
        ui.pageScroll.ScrollBy(new System.Numerics.Vector2(pages * GiftLayout.PageStride, 0));
        // One frame between the drag and its release lets the scroll view take in the new
        // position.
        t.Frames(1);
        ui.pageScroll.EndDrag(new System.Numerics.Vector2(velocity, 0));
        t.Step(1.0);

        Assert.Equal(page, ui.page);
        // The container moves left by one stride for each page, so page 2 rests at minus two
        // strides, within one unit.
        Assert.Equal(-page * GiftLayout.PageStride, ui.container.LocalPosition.X, 1.0);
        // The first cell of the page shown sits in the window's top-left slot.
        var first = Cells(ui)[page * GiftLayout.CellsPerPage].Node;
        // Centre of the leftmost slot: half the grid width to the left of the middle, then half a
        // cell back. Y can stay 0 because only X is compared.
        var slot = ui.container.Parent!.TransformPoint(new System.Numerics.Vector3(-GiftLayout.GridWidth / 2 + GiftLayout.CellWidth / 2, 0, 0));
        Assert.Equal(slot.X, first.Position.X, 1.0);
    }

    /// <summary>
    /// The unextended catalogue fits on one page, so neither the pager nor the scroll view is
    /// created and a drag has nothing to move.
    /// </summary>
    [Fact]
    public void One_page_of_gifts_does_not_scroll()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        var ui = Open(t, 2);
        Assert.True(Cells(ui).Count <= GiftLayout.CellsPerPage);
        Assert.Null(ui.pager);
        Assert.Null(ui.container.Parent!.GetComponent<Vellora.Engine.ScrollView>());
    }
}
