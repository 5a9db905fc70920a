using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Social;
using Vellora.Client.Table.Forward;
using Vellora.Engine;
using Vellora.Protocol.Messages;
using Vellora.Client.Ui;

namespace Vellora.Client.Table;

/// <summary>
/// The table screen: board, seats, dice and tokens. It replays what the server announces and
/// lets the local player roll and pick a token.
/// </summary>
public sealed class LPlayUI : CurrentInstance<LPlayUI>
{

    public const string ScreenName = "LPlayUI";

    // Templates and containers, filled by the screen builder.
    public Func<Node, Vector3, WhiteGlow> glowTemplate = null!;
    public Func<Node, PinCell> pinTemplate = null!;
    public Func<Node, LSubPlayer> subPlayerTemplate = null!;
    public Func<Node, Vector3, collectChip> chipCollectTemplate = null!;
    public Func<Node, L_WinUI> winUITemplate = null!;
    public Func<Node, QuitAlertUI> quitAlertTemplate = null!;
    public Func<Node, GiftUI> giftUITemplate = null!;
    public Func<Node, InviteUI> inviteUITemplate = null!;
    /// <summary>The request cards: 0 a buddy request, 1 a table invitation.</summary>
    public List<Func<Node, BuddyReqCell>> buddyReqTemplates = [];
    /// <summary>The flying gift picture.</summary>
    public Func<Node, Image> GiftImageRend = null!;
    public LudoOptionsUI optionsUI = null!;
    public ChatUI chatUI = null!;
    public Node pinParent = null!;
    public Node otherParent = null!;
    public Node diceIndicatorObj = null!;
    public Label waitingLbl = null!;
    public Button ludoBackBtn = null!;
    public Label ludoTablePotTxt = null!;
    /// <summary>The table's stake under the pot, or PRACTICE where nothing is staked.</summary>
    public Label? stakeTxt;
    public Label ludoPrivateCodeTxt = null!;
    public DrawOrder privateCodeCanvas = null!;
    public Node boardParent = null!;
    public Node ludo_board_rect = null!;
    public List<Node> _4playerPosRef = new();
    public List<LPlayer> originalPlayerList = new();
    public Node tableRotate = null!;
    public Button diceObjBtn = null!;
    public AudioSource localTimerSFX = null!;
    public readonly float[] rotateAsType = { 0f, 90f, 180f, 270f };

    /// <summary>Where background time is measured; tests replace it.</summary>
    public TimeProvider clock = TimeProvider.System;

    /// <summary>The draw for the interstitial on leaving.</summary>
    public IRandomSource random = null!;

    /// <summary>The local player rolls and picks a token by itself.</summary>
    public bool AutoPlay { get; set; }

    // The screen's collaborators, one per concern; the named operations below are the entry
    // points and hand over to them. The widgets they use are the screen's, filled in by the
    // screen builder after creation, so they read them when used.
    public TableSeating Seating { get; }
    public TableTurns Turns { get; }
    public TableStakes Stakes { get; }
    public TablePanels Panels { get; }
    public GiftFlights Gifts { get; }

    /// <summary>The tokens on the board.</summary>
    public BoardTokens Tokens { get; }

    /// <summary>Whether the local player is still there after a result.</summary>
    public TablePresence Presence { get; }

    /// <summary>The turn timer's tick, played on <see cref="localTimerSFX"/>.</summary>
    public TimerTick Tick { get; }

    /// <summary>The turn flags; the one place that writes them.</summary>
    public TurnState Turn { get; } = new();

    /// <summary>The seats' turn-timer and chip broadcasts of this screen.</summary>
    public SeatBroadcasts Broadcasts { get; } = new();

    public LPlayUI()
    {
        Seating = new TableSeating(this);
        Turns = new TableTurns(this);
        Stakes = new TableStakes(this);
        Panels = new TablePanels(this);
        Gifts = new GiftFlights(this);
        Tokens = new BoardTokens(() => pinParent);
        Presence = new TablePresence(this);
        Tick = new TimerTick(() => localTimerSFX);
    }

    private readonly List<PinCell> _pinScratch = new(16);
    private bool _subscribed;

    protected override void OnEnable()
    {
        // The flag pairs one subscription with one removal, so a repeated enable cannot make
        // OpenUI run twice for a single event.
        if (!_subscribed)
        {
            GS.OnOpenUI.Subscribe(OpenUI);
            _subscribed = true;
        }
    }

    protected override void OnDisable()
    {
        if (_subscribed)
        {
            GS.OnOpenUI.Unsubscribe(OpenUI);
            _subscribed = false;
        }
    }

    protected override void Start()
    {
        var screen = World?.ScreenSize ?? World.CanvasSize;
        // Height divided by width, so a 1080 by 1920 screen gives about 1.78. A zero width falls
        // back to 1 and avoids the division.
        var aspect = screen.X > 0 ? screen.Y / screen.X : 1f;
        TableLog.Info("aspectFactor " + aspect);
        ludo_board_rect.LocalScale = new Vector3(BoardGeometry.BoardScale(aspect));
    }

    // ---- state the other parts read ------------------------------------------------------

    /// <summary>The table is the screen in front: only then do its keys act.</summary>
    public bool IsShown => Node.LocalScale.X > 0 && GS.Inst._gameState == UIState.LudoPlay;

    /// <summary>The seats indexed by the server's seat index.</summary>
    public IReadOnlyList<LPlayer> LPlayerList => Seating.Seats;

    /// <summary>One entry per seated player, in seating order.</summary>
    public IReadOnlyList<LudoTablePlayerInfo> gamePlayers => Seating.Players;

    public double ludoBootVal => Stakes.Boot;
    public double ludoPotVal => Stakes.Pot;

    public UserType currentTurnType => Turn.Colour;
    public bool isMyTurn => Turn.IsMyTurn;
    public bool isDiceRolled => Turn.IsDiceRolled;
    public bool isdiceRotating => Turn.IsDiceRotating;
    public bool ispinMoving => Turn.IsPinMoving;
    public bool isDiceEnable => Turn.IsDiceEnable;

    /// <summary>The seat whose colour has the turn, or none.</summary>
    public LPlayer? currentPlayer => Seating.OfColour(currentTurnType);

    /// <summary>The seat the server numbers <paramref name="seatIndex"/>, or none.</summary>
    public LPlayer? SeatBySeatIndex(int seatIndex) => Seating.BySeatIndex(seatIndex);

    /// <summary>The local player's seat, or none.</summary>
    public LPlayer? LocalSeat => Seating.Local;

    /// <summary>Every token on the board, back to front (a new list).</summary>
    public List<PinCell> allPin
    {
        get
        {
            var pins = new List<PinCell>(16);
            CollectPins(pins);
            return pins;
        }
    }

    /// <summary>Fills <paramref name="into"/> with every token on the board, back to front.</summary>
    public void CollectPins(List<PinCell> into) => Tokens.Collect(into);

    /// <summary>The tick's pitch: 0.3 normally, 0.6 near the end of the local turn.</summary>
    public float localTimerPitch => Tick.Pitch;

    // ---- broadcasts ------------------------------------------------------------------------

    /// <summary>A seat's turn timer on the current screen: (user id, seconds left); an empty id stops every seat.</summary>
    public static event Action<string, double>? onLudoTimer
    {
        add { if (Inst is { } ui) ui.Broadcasts.LudoTimer += value; }
        remove { if (Inst is { } ui) ui.Broadcasts.LudoTimer -= value; }
    }

    /// <summary>A player's new balance on the current screen: (user id, player record).</summary>
    public static event Action<string, JsonObject>? onChipUpdate
    {
        add { if (Inst is { } ui) ui.Broadcasts.ChipUpdate += value; }
        remove { if (Inst is { } ui) ui.Broadcasts.ChipUpdate -= value; }
    }

    public static void OnLudoTimer(string userId, double time) => Inst?.Broadcasts.RaiseLudoTimer(userId, time);

    public static void OnChipUpdate(string userId, JsonObject data) => Inst?.Broadcasts.RaiseChipUpdate(userId, data);

    // ---- screen switch and table start -------------------------------------------------

    public void OpenUI(string str)
    {
        if (str != ScreenName)
        {
            Node.LocalScale = Vector3.Zero;
            TableAds.ADMOB_BannerVisibility(false, true);
            // A hidden table takes no tap and no key: the dice of a turn left behind must not roll from the lobby.
            Turn.Cleared();
            Turn.Announced();
            diceObjBtn.Interactable = false;
            diceObjBtn.Enabled = false;
            Tokens.HideIndicators();
            return;
        }
        Node.LocalScale = Vector3.One;
        GS.Inst._gameState = UIState.LudoPlay;
        diceIndicatorObj.SetActive(false);
        chatUI.ResetChatHistory();
        Panels.CloseAll();
        foreach (var place in _4playerPosRef)
        {
            place.SetActive(true);
        }
        StartTable();
        Panels.ShowPrivateCode(gamePlayers.Count);
    }

    public void StartTable()
    {
        ClearPlay();
        var seat = 0;
        var colour = 0;
        foreach (var info in GS.Inst.ludoplayerInfoList)
        {
            if (info._id == GS.Inst.myProfile._id)
            {
                var record = PlayerMessage.Read(info.data);
                seat = record.Seat;
                colour = record.Colour;
            }
        }
        PlayerReOrder(seat, colour, true);
    }

    public void ClearPlay()
    {
        Stakes.Clear();
        Turn.Cleared();
        diceObjBtn.Interactable = false;
        diceObjBtn.Enabled = false;
        diceObjBtn.Node.LocalScale = Vector3.Zero;
        Seating.Clear();
        CollectPins(_pinScratch);
        foreach (var pin in _pinScratch)
        {
            pin.Node.Destroy();
        }
        if (GS.Inst.ludoplayerInfoList.Count <= 1)
        {
            waitingLbl.Text = "Searching for a player..";
        }
        var ms = GS.Inst.L_Table.ms;
        if (ms == 2)
        {
            _4playerPosRef[1].SetActive(false);
            _4playerPosRef[3].SetActive(false);
        }
        else if (ms == 3)
        {
            _4playerPosRef[3].SetActive(false);
        }
    }

    public void ResetAllKukari()
    {
        foreach (var info in GS.Inst.ludoplayerInfoList)
        {
            PlayerMessage.ResetTokens(info.data);
        }
        StartTable();
    }

    // ---- seating -----------------------------------------------------------------------

    /// <summary>With <paramref name="isGT"/>, turns the board for the local player and seats everyone
    /// listed; otherwise seats only the last listed player.</summary>
    public void PlayerReOrder(int localPlayerSeatIndex, int localPlayerTypeIndex, bool isGT)
    {
        var list = GS.Inst.ludoplayerInfoList;
        if (!isGT)
        {
            if (list.Count > 0)
            {
                PlayerJoinTable(list[^1]);
            }
            return;
        }
        Seating.Order(localPlayerSeatIndex, localPlayerTypeIndex);
        foreach (var info in list.ToArray())
        {
            PlayerJoinTable(info);
        }
    }

    public void PlayerJoinTable(LudoPlayerInformation _playerInfo) => Seating.Join(_playerInfo);

    public void InitPlayers(int index, int[]? indexs)
    {
        InitPlayerData(index, indexs);
        InitPin(index);
    }

    public void InitPlayerData(int index, int[]? indexs) => Seating.BuildRoute(index, indexs);

    public void InitPin(int index) => Seating.PlaceTokens(index);

    // ---- turns -------------------------------------------------------------------------

    public void PlayerTurn(JsonObject obj) => Turns.Announced(TurnStartMessage.Read(obj));

    /// <summary>True when every token of the seat stands on a position the server lists.</summary>
    public bool BoardMatches(int seatIndex, IReadOnlyList<int> dvp) => Turns.BoardMatches(seatIndex, dvp);

    public IEnumerator<Wait> PlayerTurn(int seatIndex, double wait, double turnTimer) => Turns.Sequence(seatIndex, wait, turnTimer);

    public void TurnINDICATE() => Turns.Indicate();

    public void DisablePinIndicater() => Tokens.HideIndicators();

    public IEnumerator<Wait> LudoRoundTimer(double time) => Turns.RoundCountdown(time);

    public void showWaitingLbl(bool isVisible, string str) => Turns.ShowWaiting(isVisible, str);

    /// <summary>Runs a table sequence on the session object, which outlives every table.</summary>
    public Sequence StartHostedSequence(IEnumerator<Wait> routine) =>
        GS.Inst != null && GS.Inst.IsActiveAndEnabled ? GS.Inst.StartSequence(routine) : StartSequence(routine);

    // ---- token moves -------------------------------------------------------------------

    /// <summary><see cref="Vellora.Protocol.EventNames.MUK"/>: another player's move, replayed on this board.</summary>
    public void OpponentPlayerMoveKukari(JsonObject obj)
    {
        var move = MoveMessage.Read(obj);
        var seat = SeatBySeatIndex(move.Seat);
        if (seat == null)
        {
            GS.ShowToastMsg("No user found!", 2);
            return;
        }
        if (seat.isLocalUser)
        {
            return;
        }
        CollectPins(_pinScratch);
        foreach (var pin in _pinScratch)
        {
            if (pin._pin.pinType == seat._playerData.userType && pin._pin.pinNumber == move.Token)
            {
                pin.MoveKukri(false);
                return;
            }
        }
        TableLog.Warn("relayed move for a token that is not on the board: seat " + move.Seat + " token " + move.Token);
    }

    public void RepositionPlayerKukari() => Tokens.Restack();

    public void ReSizeAndSibling(Node? _trans) => Tokens.LayOutSquare(_trans);

    /// <summary>Offset and width of the j-th of c tokens sharing a square.</summary>
    public static (float x, float w) StackLayout(int j, int c) => BoardTokens.StackLayout(j, c);

    // ---- stakes ------------------------------------------------------------------------

    /// <summary><see cref="Vellora.Protocol.EventNames.CBV"/>: the boot flies from every seat that paid into the pot.</summary>
    public void CollectBootAmount(JsonObject obj) => Stakes.CollectBoot(BootCollectedMessage.Read(obj));

    /// <summary>One seat's payment into the pot (<paramref name="time"/> is not used: the flight takes its own time).</summary>
    public void CollectChip(LPlayer player, double amount, float time) => Stakes.Collect(player, amount);

    public void UpdatePotAmount() => Stakes.FromSnapshot();

    // ---- leaving -----------------------------------------------------------------------

    public void LeaveUser(JsonObject obj)
    {
        var uid = PlayerLeftMessage.Read(obj).UserId;
        if (uid == GS.Inst.myProfile._id)
        {
            Presence.Forget();
            if (L_WinUI.Inst != null)
            {
                L_WinUI.Inst.Remove();
            }
            else if (random.Range(0, 10) <= 4)
            {
                TableAds.showInterstitialAd();
            }
            GS.OpenScreenUI("DashboardUI");
        }
        var seat = Seating.OfUser(uid);
        if (seat == null)
        {
            GS.ShowToastMsg("No user found!", 2);
            return;
        }
        if (!seat.isLocalUser)
        {
            GS.ShowToastMsg(seat._playerData.userName + " left the board!", 2);
        }
        RemoveParticularUser(seat);
    }

    public void RemoveParticularUser(LPlayer player) => Seating.Remove(player);

    /// <summary>Told when the table has taken no boot of this round.</summary>
    public const string RoundCancelledMessage = "The round was cancelled and your boot was not taken.";

    /// <summary>Told when the server no longer seats the local player and the round may have been played out.</summary>
    public const string NoLongerSeatedMessage = "You are no longer seated at that table.";

    /// <summary>
    /// The server no longer knows the table this screen shows (it restarted, say): back to the
    /// lobby at once, saying whether the boot was taken. It was not when the round had not
    /// collected it, or when the balance the server sends is back up by the boot.
    /// </summary>
    public void TableGone(double chipsShown, double chipsNow)
    {
        var status = GS.Inst.tableStatus;
        var bootTaken = status is TableStatusText.CollectingBootValue or TableStatusText.RoundStarted
            && Stakes.Boot > 0 && chipsNow < chipsShown + Stakes.Boot;
        Presence.Forget();
        L_WinUI.Inst?.Remove();
        GS.OpenScreenUI("DashboardUI");
        GS.Inst.OpenAlert("ALERT", bootTaken ? NoLongerSeatedMessage : RoundCancelledMessage, 0);
    }

    // ---- result ------------------------------------------------------------------------

    public void OpenWinUI(JsonObject message)
    {
        showWaitingLbl(true, "New round start shortly.");
        Tick.SetMuted(true);
        diceIndicatorObj.SetActive(false);
        var win = winUITemplate(Node);
        win.InitWinUI(message);
        Presence.ResultShown();
        Invoke(StartTable, 1);
    }

    // ---- panels and gifts ----------------------------------------------------------------

    /// <summary>The table screen's own buttons: "chat", "private", "back", "menu", "invite".</summary>
    public void OnUIClick(string name) => Panels.OnClick(name);

    /// <summary>Copies the private code and opens the share sheet with an invitation to it.</summary>
    public void copyPrivateTableCode() => Panels.SharePrivateCode();

    public static string PrivateShareText(string code, double boot, string storeAddress) =>
        TablePanels.PrivateShareText(code, boot, storeAddress);

    /// <summary>A request card of kind <paramref name="index"/>: on the dashboard while it is shown, on the table otherwise.</summary>
    public void AddBuddyRequestArrive(JsonObject data, int index) => Panels.RequestArrived(data, index);

    /// <summary>Opens the invite panel with the first list; the list is the event's array itself.</summary>
    public void OpenInviteFriends(JsonNode? data) => Panels.OpenInvite(data);

    /// <summary>Opens a fresh gift popup aimed at seat <paramref name="si"/>.</summary>
    public void openGiftUI(int si) => Panels.OpenGift(si);

    /// <summary>A gift the server charged for (<see cref="Vellora.Protocol.EventNames.BuyGift"/>): it flies from the sender to the
    /// receiver, or to every seated player.</summary>
    public void SendGift(JsonObject obj) => Gifts.Send(GiftMessage.Read(obj));

    /// <summary>The end of one flight: the receiver's gift button shows the new picture.</summary>
    public void OnGiftAnimCompleted(LPlayer toPlayer) => GiftFlights.Landed(toPlayer);
}
