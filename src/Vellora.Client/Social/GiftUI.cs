using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Table;
using Vellora.Client.Table.Forward;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;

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

    /// <summary>Raised with the newly selected cell; every cell listens.</summary>
    public readonly Broadcast<GiftCell> selectCell = new();
    public GiftCell? _selectedCell;
    public int _toSi;

    /// <summary>Names the receiver under the title.</summary>
    public Label? toTxt;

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
        first?.OnBuy();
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
        GS.SocketHandler_OnSocketEmit(EventNames.BuyGift, new JsonObject
        {
            ["type"] = type,
            ["chips"] = gift.price,
            ["gift_index"] = gift.id,
            ["from"] = from._playerData.seatIndex,
            ["to"] = _toSi,
        });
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
