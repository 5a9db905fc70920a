using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Social;

/// <summary>
/// The buddies screen: all buddies, blocked players and pending requests behind three tabs. The
/// server owns every list; the screen asks, sends actions and redraws what comes back.
/// </summary>
public sealed class BuddiesUI : CurrentInstance<BuddiesUI>
{
    public const string AllFriends = "allfriend";
    public const string Blocked = "block";
    public const string Requests = "request";
    /// <summary>The found players of a name search (no tab lit).</summary>
    public const string Search = "search";

    public const string TypeAName = "Type a name to search for.";

    public TextInput searchField = null!;

    /// <summary>The entry template: each call makes a new entry under the list.</summary>
    public Func<Node, BuddieCell> cellTemplate = null!;
    public Node buddieParent = null!;
    public Node noDataObj = null!;
    /// <summary>The tabs: all buddies, blocked, requests.</summary>
    public Button[] optionsBtn = [];
    public Label msgText = null!;
    public string currentStatus = AllFriends;

    /// <summary>Where the screen rests when shown.</summary>
    public const float OpenX = 0;

    /// <summary>Where it slides to when closing: a whole screen to the left, out of view.</summary>
    public const float ClosedX = -UiKit.CanvasWidth;

    public const float SlideSeconds = 0.3f;

    private bool _closing;
    private string _searched = "";

    private static GS gs => GS.Inst;

    public static BuddiesUI Create(Node parent) => BuddiesLayout.Build(parent);

    protected override void Start() => OpenScreen(true);

    /// <summary>The tabs and the close button; also the refresh of the current tab.</summary>
    public void onBuddieOptionCLick(string str)
    {
        gs.PlaySFX(0);
        if (str == Search)
        {
            string name = searchField.Text.Trim();
            if (name.Length == 0)
            {
                GS.ShowToastMsg(TypeAName, 2);
                return;
            }
            _searched = name;
        }
        currentStatus = str;
        Preloader.Inst.EnablePreloader("", 10);
        switch (str)
        {
            case Search:
                SelectTab(-1);
                GS.SocketHandler_OnSocketEmit(EventNames.InviteGlobalUser, new Vellora.Protocol.Requests.InviteSearchRequest(_searched).ToJson());
                break;
            case AllFriends:
                SelectTab(0);
                GS.SocketHandler_OnSocketEmit(EventNames.BuddyList, new JsonObject());
                break;
            case Blocked:
                SelectTab(1);
                GS.SocketHandler_OnSocketEmit(EventNames.BlockUserList, new JsonObject());
                break;
            case Requests:
                SelectTab(2);
                GS.SocketHandler_OnSocketEmit(EventNames.BuddyNotification, new JsonObject());
                break;
            case "close":
                Preloader.Inst.DisablePreloader();
                OpenScreen(false);
                break;
        }
    }

    /// <summary>Every tab is tappable but the current one, which is lit.</summary>
    private void SelectTab(int current)
    {
        for (int i = 0; i < optionsBtn.Length; i++)
        {
            optionsBtn[i].Interactable = i != current;
            if (optionsBtn[i].Node.GetComponent<Image>() is { } face)
                face.Sprite = new Sprite(i == current ? "ui/button_gold" : "ui/button_blue");
            if (optionsBtn[i].Node.Find("Caption")?.GetComponent<Label>() is { } caption)
                caption.Color = i == current ? Palette.TextDark : Palette.Text;
        }
    }

    /// <summary>Redraws the list; the entries' kind follows the current tab, not the event that brought them.</summary>
    public void InitList(JsonNode? data)
    {
        foreach (Node entry in buddieParent.Children.ToList())
            entry.Destroy();
        noDataObj.SetActive(true);
        bool block = currentStatus == Blocked;
        bool request = currentStatus == Requests;
        switch (currentStatus)
        {
            case AllFriends:
                msgText.Text = "No Buddies";
                break;
            case Blocked:
                msgText.Text = "No Block Buddies";
                break;
            case Requests:
                msgText.Text = "No Requests";
                break;
            case Search:
                msgText.Text = InviteUI.NoneFound(_searched);
                break;
            default:
                return;
        }
        if (data is not JsonArray list)
            return;
        for (int i = 0; i < list.Count; i++)
        {
            buddiesDetail detail = buddiesDetail.From(list[i], i + 1);
            if (block)
                detail.isBlock = true;
            if (request)
                detail.isRequest = true;
            if (currentStatus == Search && detail._id == gs.myProfile._id)
                continue;
            BuddieCell cell = cellTemplate(buddieParent);
            if (currentStatus == Search)
                cell.InitFound(detail);
            else
                cell.Init(detail);
            noDataObj.SetActive(false);
        }
    }

    /// <summary>Slides in, or out and away.</summary>
    public void OpenScreen(bool isEnable)
    {
        if (isEnable)
        {
            Node.MoveLocalX(OpenX, SlideSeconds).SetEase(Ease.OutExpo);
            return;
        }
        if (_closing)
            return;
        _closing = true;
        Node.MoveLocalX(ClosedX, SlideSeconds).SetEase(Ease.OutExpo).OnComplete(() => Node.Destroy());
    }

    public void onShareApp()
    {
        gs.PlaySFX(0);
        gs.shareWithWithFriend();
    }
}
