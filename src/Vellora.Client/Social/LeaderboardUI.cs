using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Services;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Social;

/// <summary>
/// The leaderboard: the richest players or the best records, in the server's order, behind two
/// tabs. Medals mark the first three rows; later answers refill the open screen.
/// </summary>
public sealed class LeaderboardUI : CurrentInstance<LeaderboardUI>
{
    public Button topearnest = null!;
    public Button topwinner = null!;
    public Node leaderboardParent = null!;

    /// <summary>The row templates: each makes a new row under the list.</summary>
    public Func<Node, LeaderboardCell> chipCellTemplate = null!;
    public Func<Node, LeaderboardCell> winCellTemplate = null!;

    public Node errorMsg = null!;
    public List<Sprite> leaderboardCellSprite = [];
    public string currentType = "";

    /// <summary>Where the screen waits before it slides in.</summary>
    public const float StartX = UiKit.CanvasWidth;

    /// <summary>Where it slides to when closing: past the left edge.</summary>
    public const float ClosedX = -UiKit.CanvasWidth;

    private bool _closing;

    private static GS gs => GS.Inst;

    public static LeaderboardUI Create(Node parent) => LeaderboardLayout.Build(parent);

    protected override void Start() => OpenScreen(true);

    public void Init(string type, JsonNode? data)
    {
        currentType = type;
        bool chipList = type == EventNames.LeaderBoard;
        topearnest.Interactable = !chipList;
        topwinner.Interactable = chipList;
        // The tab of the list shown is lit; the other waits in blue.
        ShowTab(topearnest, chipList);
        ShowTab(topwinner, !chipList);
        JsonArray entries = data as JsonArray ?? [];
        errorMsg.SetActive(entries.Count == 0);

        foreach (Node row in leaderboardParent.Children.ToList())
            if (row.ActiveSelf)
                row.Destroy();

        for (int index = 0; index < entries.Count; index++)
        {
            JsonObject entry = entries[index] as JsonObject ?? [];
            bool chips = type == EventNames.LeaderBoard;
            LeaderboardCell cell = (chips ? chipCellTemplate : winCellTemplate)(leaderboardParent);
            cell.cellSprites = leaderboardCellSprite;
            cell.Node.SetActive(true);
            if (chips)
                cell.Init(index, entry);
            else
                cell.Init1(index, entry);
        }
    }

    private static void ShowTab(Button tab, bool current)
    {
        if (tab.Node.GetComponent<Image>() is { } face)
            face.Sprite = new Sprite(current ? "ui/button_gold" : "ui/button_blue");
        if (tab.Node.Find("Caption")?.GetComponent<Label>() is { } caption)
            caption.Color = current ? Palette.TextDark : Palette.Text;
    }

    public void OnUIBtnClick(string name)
    {
        gs.PlaySFX(0);
        if (name == currentType)
            return;
        switch (name)
        {
            case EventNames.LeaderBoard:
            case EventNames.LeaderBoardWinRatio:
                Preloader.Inst.EnablePreloader("", 10);
                GS.SocketHandler_OnSocketEmit(name, new JsonObject());
                break;
            case "close":
                OpenScreen(false);
                break;
        }
    }

    public void OpenScreen(bool open)
    {
        if (open)
        {
            Node.MoveLocalX(0, 0.3f).SetEase(Ease.OutExpo);
            return;
        }
        if (_closing)
            return;
        _closing = true;
        Node.MoveLocalX(ClosedX, 0.3f).SetEase(Ease.OutExpo).OnComplete(() =>
        {
            if (Node.World!.Random.Range(0, 10) <= 2)
                AdsManager.Inst.showInterstitialAd();
            Node.Destroy();
        });
    }

    public void onShareApp()
    {
        gs.PlaySFX(0);
        gs.shareWithWithFriend();
    }
}
