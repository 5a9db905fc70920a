using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Table;
using Vellora.Client.Table.Forward;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Requests;

namespace Vellora.Client.Social;

/// <summary>The gift popup aimed at one seat: a priced grid of gifts, "send" for that seat and
/// "all" for every seated player. A new one for every opening, removed when it has closed.</summary>
public sealed class GiftUI : CurrentInstance<GiftUI>
{
    public Node topRef = null!;
    public Node bottomRef = null!;
    public Node popUp = null!;
    public FadeGroup _blurBG = null!;
    public Node container = null!;
    public Func<Node, GiftCell> giftCellTemplate = null!;

    /// <summary>Set when the gifts fill more than one page: the pager and the drag that feeds it.</summary>
    public ScrollSanp? pager;
    public ScrollView? pageScroll;
    public int page;
    private bool _wasDragging;

    /// <summary>Raised with the newly selected cell; every cell listens.</summary>
    public readonly Broadcast<GiftCell> selectCell = new();
    public GiftCell? _selectedCell;
    public int _toSi;

    /// <summary>Names the receiver under the title.</summary>
    public Label? toTxt;

    /// <summary>The captions of "send" and "all", which show what the selected gift costs.</summary>
    public Label? sendCaption;
    public Label? allCaption;

    public const string SendText = "SEND";
    public const string AllText = "SEND TO ALL";

    public const float OpenSeconds = 0.6f;
    public const float SlideOutSeconds = 0.5f;
    public const float FadeOutSeconds = 0.6f;

    private bool _closing;

    public bool IsClosing => _closing;

    public void OpenScreen(int toSi)
    {
        _toSi = toSi;
        if (toTxt != null && LPlayUI.Inst?.SeatBySeatIndex(toSi) is { } seat)
        {
            toTxt.Text = "For " + (seat.isLocalUser ? "yourself" : seat._playerData.getTrimName);
        }
        Tween.Value(Node, 0f, 1f, OpenSeconds, a => _blurBG.Alpha = a).SetEase(Ease.OutExpo);
        popUp.MoveTo(topRef.Position, OpenSeconds).SetEase(Ease.OutBack);
    }

    protected override void Start()
    {
        TableAds.ADMOB_BannerVisibility(false, false);
        GiftCell? first = null;
        foreach (var gift in GS.Inst.giftDetailList)
        {
            var cell = giftCellTemplate(container);
            cell.owner = this;
            cell.Init(gift);
            first ??= cell;
        }
        selectCell.Subscribe(ShowPrices);
        first?.OnBuy();
        pager = GiftLayout.Paginate(this);
    }

    protected override void Update()
    {
        if (pager is null || pageScroll is null)
        {
            return;
        }
        if (pageScroll.IsDragging)
        {
            _wasDragging = true;
            container.KillTweens();
            return;
        }
        if (!_wasDragging)
        {
            return;
        }
        // A released drag settles on a whole page: the nearest one, or the next one in the
        // direction of a flick.
        _wasDragging = false;
        var velocity = pageScroll.Velocity.X;
        pageScroll.StopMovement();
        ShowPage(NearestPage(container.LocalPosition.X, velocity, page, pager._Panels.Length));
    }

    public void ShowPage(int index)
    {
        if (pager is null)
        {
            return;
        }
        page = Math.Clamp(index, 0, pager._Panels.Length - 1);
        pager.DirectOptionSelect(page);
    }

    /// <summary>The page a strip at <paramref name="x"/> should settle on.</summary>
    public static int NearestPage(float x, float velocity, int current, int pages)
    {
        if (pages < 1)
        {
            return 0;
        }
        var at = -x / GiftLayout.PageStride;
        var target = (int)MathF.Round(at);
        const float flick = 300;
        if (velocity < -flick && at > current)
        {
            target = Math.Max(target, current + 1);
        }
        else if (velocity > flick && at < current)
        {
            target = Math.Min(target, current - 1);
        }
        return Math.Clamp(target, 0, pages - 1);
    }

    public void OnUIBtnClick(string str)
    {
        GS.Inst.PlaySFX(0);
        // Once closing, a second tap must not buy the gift again.
        if (_closing)
        {
            return;
        }
        switch (str)
        {
            case "send":
                SendGift("one");
                Close();
                break;
            case "all":
                SendGift("all");
                Close();
                break;
            case "close":
                Close();
                break;
        }
    }

    /// <summary>
    /// Puts the price on each button before anything is sent: one gift for "send"; for "all",
    /// one for every other seated player (the sender's own seat gets its gift free). Free where
    /// nothing is staked.
    /// </summary>
    public void ShowPrices(GiftCell cell)
    {
        var practice = LPlayUI.Inst?.Stakes.IsPractice ?? false;
        var seated = LPlayUI.Inst?.LPlayerList.Count(s => s._playerData.userID.Length > 0) ?? 0;
        var price = cell._data?.price ?? 0;
        if (sendCaption != null)
        {
            sendCaption.Text = SendText + " " + PriceText(practice, price);
        }
        if (allCaption != null)
        {
            allCaption.Text = AllText + " " + PriceText(practice, (long)price * GiftCatalogue.PaidReceivers(BuyGiftRequest.All, seated));
        }
    }

    private static string PriceText(bool free, long price) => free ? "FREE" : GS.FormatNumber(price);

    /// <summary>Asks the server for the selected gift; nothing changes here until it answers.</summary>
    public void SendGift(string type)
    {
        var gift = _selectedCell?._data;
        var from = LPlayUI.Inst?.LocalSeat;
        if (gift == null || from == null)
        {
            GS.Inst.Log("gift not sent: " + (gift == null ? "no gift selected" : "the local player holds no seat"));
            return;
        }
        GS.SocketHandler_OnSocketEmit(EventNames.BuyGift,
            BuyGiftRequest.ToJson(type, gift.price, gift.id, from._playerData.seatIndex, _toSi));
    }

    private void Close()
    {
        _closing = true;
        Node.KillTweens();
        popUp.KillTweens();
        popUp.MoveTo(bottomRef.Position, SlideOutSeconds).SetEase(Ease.InBack);
        Tween.Value(Node, 1f, 0f, FadeOutSeconds, a => _blurBG.Alpha = a).SetEase(Ease.OutExpo).OnComplete(CloseScreen);
    }

    public void CloseScreen()
    {
        TableAds.ADMOB_BannerVisibility(true, false);
        Node.Destroy();
    }
}
