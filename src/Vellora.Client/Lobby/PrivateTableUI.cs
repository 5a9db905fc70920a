using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Lobby.Forward;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Requests;

namespace Vellora.Client.Lobby;

/// <summary>
/// The private-table window: the create panel (stake, colour, seats) or the join panel (a code).
/// The server answers with the table (<see cref="EventNames.GT"/>) or an error alert; the window stays open on an error
/// so the player can correct the choices.
/// </summary>
public sealed class PrivateTableUI : CurrentInstance<PrivateTableUI>
{
    public Node privateTable = null!;
    public Node joinTable = null!;
    public List<Node> colorSelectTickObjs = [];
    public List<Node> playerSelectTickObjs = [];

    /// <summary>The join panel's own colour ticks, kept in step with the create panel's.</summary>
    public List<Node> joinColorTickObjs = [];

    public LudoTableChoose _ludoTable = new();
    public Label betAmountTxt = null!;
    public int lobbyIndex;
    public TextInput joinTableField = null!;

    /// <summary>The stake carousel: the strip that slides, its middle marker, its drag and snap.</summary>
    public Node stakeStrip = null!;
    public Node stakeCenter = null!;
    public ScrollView stakeDrag = null!;
    public ScrollRectSnap_CS? stakeSnap;
    public List<Label> stakeLabels = [];
    public Button createBtn = null!;
    /// <summary>Says why CREATE is off while the chosen stake is more than the player holds.</summary>
    public Label stakeNote = null!;

    public const string CannotPay = "Not enough coins for this entry.";

    private bool _closing;

    private static GS gs => GS.Inst;

    public static PrivateTableUI Create(Node parent) => PrivateTableLayout.Build(parent);

    protected override void OnAwake() => Node.LocalScale = Vector3.One;

    public void openPrivateTable()
    {
        privateTable.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack);
        LobbyAnalytics.CustomeEvents("privateTable", null);
        BuildCarousel();
        UpdateAmount();
    }

    /// <summary>Lays the received stakes on the carousel once; fewer than two stay still.</summary>
    private void BuildCarousel()
    {
        List<double> stakes = gs._config.tableList;
        if (stakeLabels.Count > 0 || stakes.Count == 0)
            return;
        float scale = Node.LossyScale.X;
        stakeLabels = PrivateTableLayout.BuildStakes(this, stakes, scale);
        betAmountTxt.Node.SetActive(false);
        if (stakes.Count < 2)
            return;
        stakeSnap = stakeStrip.AddComponent<ScrollRectSnap_CS>();
        stakeSnap.panel = stakeStrip;
        stakeSnap.center = stakeCenter;
        stakeSnap._objects = stakeLabels.Select(l => l.Node.Parent!).ToArray();
        // Items wrap once they are more than half the ring away, so the ring stays round the middle.
        stakeSnap.targetPos = (int)(stakes.Count * PrivateTableLayout.StakeSpacing * scale / 2);
    }

    /// <summary>The snapped item is the stake: a drag that settles on another item chooses it.</summary>
    protected override void Update()
    {
        if (stakeSnap is null || stakeSnap._objects.Length < 2)
            return;
        int nearest = stakeSnap.NearestNow();
        if (nearest < 0 || nearest == lobbyIndex)
            return;
        lobbyIndex = nearest;
        UpdateAmount();
    }

    public void openJoinTable()
    {
        joinTable.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack);
        LobbyAnalytics.CustomeEvents("joinTable", null);
    }

    /// <summary>Shows and stores the stake at <see cref="lobbyIndex"/>; an empty stake list leaves both as they are.</summary>
    public void UpdateAmount()
    {
        List<double> stakes = gs._config.tableList;
        if (stakes.Count == 0)
            return;
        lobbyIndex = Math.Clamp(lobbyIndex, 0, stakes.Count - 1);
        _ludoTable.entryAmount = stakes[lobbyIndex];
        if (lobbyIndex < stakeLabels.Count)
            betAmountTxt = stakeLabels[lobbyIndex];
        betAmountTxt.Text = GS.FormatNumber(_ludoTable.entryAmount);
        ShowAffordable(stakes);
    }

    /// <summary>Stakes above the player's coins are greyed; on one of them CREATE is off and the note says why.</summary>
    private void ShowAffordable(List<double> stakes)
    {
        double purse = gs.myProfile.chips + gs.myProfile.bonuschips;
        for (int i = 0; i < stakeLabels.Count && i < stakes.Count; i++)
            stakeLabels[i].Color = stakes[i] <= purse ? Palette.Gold : Palette.TextMuted.WithAlpha(0.6f);
        bool payable = _ludoTable.entryAmount <= purse;
        if (createBtn is null)
            return;
        createBtn.Interactable = payable;
        if (createBtn.Node.GetComponent<Image>() is { } plate)
            plate.Color = payable ? Color.White : new Color(0.55f, 0.55f, 0.6f, 1f);
        stakeNote.Text = payable ? "" : CannotPay;
    }

    public void onBetSelectionClick(string name)
    {
        gs.PlaySFX(0);
        int last = gs._config.tableList.Count - 1;
        if (name == "minus" && lobbyIndex > 0)
            lobbyIndex--;
        else if (name == "plus" && lobbyIndex < last)
            lobbyIndex++;
        else
        {
            UpdateAmount();
            return;
        }
        UpdateAmount();
        BringToMiddle(lobbyIndex, name == "plus" ? 1 : -1);
    }

    /// <summary>
    /// Puts the item just under half a step short of the middle, coming from the side it lies on,
    /// so it is the nearest one at once and the snap eases it the rest of the way.
    /// </summary>
    private void BringToMiddle(int index, int side)
    {
        if (stakeSnap is null || index >= stakeSnap._objects.Length)
            return;
        stakeDrag.StopMovement();
        float x = -stakeSnap._objects[index].LocalPosition.X + side * 0.45f * PrivateTableLayout.StakeSpacing;
        stakeStrip.LocalPosition = stakeStrip.LocalPosition with { X = x };
    }

    public void OnPlayerColorClick(int index)
    {
        gs.PlaySFX(0);
        _ludoTable.pinColorIndex = index;
        ShowOnly(colorSelectTickObjs, index);
        ShowOnly(joinColorTickObjs, index);
    }

    public void OnPlayerSelectClick(int index)
    {
        gs.PlaySFX(0);
        _ludoTable.players = index switch { 0 => 2, 1 => 3, _ => 4 };
        ShowOnly(playerSelectTickObjs, index);
    }

    private static void ShowOnly(List<Node> ticks, int index)
    {
        for (int i = 0; i < ticks.Count; i++)
            ticks[i].SetActive(i == index);
    }

    public void onUIClick(string name)
    {
        gs.PlaySFX(0);
        switch (name)
        {
            case "createRoom":
                onCreateRoom();
                break;
            case "joinRoom":
                onJoinRoom();
                break;
            case "close":
                closePopup();
                break;
        }
    }

    public void onCreateRoom()
    {
        Preloader.Inst.EnablePreloader("", 10);
        GS.SocketHandler_OnSocketEmit(EventNames.CreatePrivateTable,
            CreatePrivateTableRequest.ToJson(_ludoTable.entryAmount, _ludoTable.players, _ludoTable.pinColorIndex));
    }

    public void onJoinRoom()
    {
        string code = joinTableField.Text;
        if (code.Length == 0)
        {
            GS.ShowToastMsg("Please enter private code!", 2);
            return;
        }
        Preloader.Inst.EnablePreloader("", 10);
        GS.SocketHandler_OnSocketEmit(EventNames.JoinPrivateTable, new JoinPrivateTableRequest(code, _ludoTable.pinColorIndex).ToJson());
    }

    public void closePopup()
    {
        if (_closing)
            return;
        _closing = true;
        Node open = privateTable.LocalScale.X == 1f ? privateTable : joinTable;
        open.ScaleTo(0f, 0.3f).SetEase(Ease.InBack).OnComplete(() => Node.Destroy());
    }
}
