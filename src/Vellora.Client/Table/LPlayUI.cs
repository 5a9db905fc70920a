using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Social;
using Vellora.Client.Table.Forward;
using Vellora.Engine;
using Vellora.Protocol;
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
    public Label ludoPrivateCodeTxt = null!;
    public DrawOrder privateCodeCanvas = null!;
    public Node boardParent = null!;
    public Node ludo_board_rect = null!;
    public List<Node> _4playerPosRef = new();
    public List<LPlayer> originalPlayerList = new();
    public Node tableRotate = null!;
    public Button diceObjBtn = null!;
    public AudioSource localTimerSFX = null!;
    public double ludoBootVal;
    public double ludoPotVal;
    public List<LPlayer> LPlayerList = new();
    public List<LudoTablePlayerInfo> gamePlayers = new();
    public readonly float[] rotateAsType = { 0f, 90f, 180f, 270f };

    /// <summary>Where background time is measured; tests replace it.</summary>
    public TimeProvider clock = TimeProvider.System;

    /// <summary>The draw for the interstitial on leaving.</summary>
    public IRandomSource random = null!;

    // The seats of this screen; a later screen's seats subscribe to that screen.
    private Action<string, double>? _ludoTimer;
    private Action<string, JsonObject>? _chipUpdate;

    /// <summary>A seat's turn timer on the current screen: (user id, seconds left); an empty id stops every seat.</summary>
    public static event Action<string, double>? onLudoTimer
    {
        add { if (Inst is { } ui) ui._ludoTimer += value; }
        remove { if (Inst is { } ui) ui._ludoTimer -= value; }
    }

    /// <summary>A player's new balance on the current screen: (user id, player record).</summary>
    public static event Action<string, JsonObject>? onChipUpdate
    {
        add { if (Inst is { } ui) ui._chipUpdate += value; }
        remove { if (Inst is { } ui) ui._chipUpdate -= value; }
    }

    /// <summary>The local player rolls and picks a token by itself.</summary>
    public bool AutoPlay { get; set; }

    private readonly List<PinCell> _pinScratch = new(16);
    private bool _subscribed;

    protected override void OnEnable()
    {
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
        var aspect = screen.X > 0 ? screen.Y / screen.X : 1f;
        TableLog.Info("aspectFactor " + aspect);
        ludo_board_rect.LocalScale = new Vector3(BoardGeometry.BoardScale(aspect));
    }

    // ---- turn state ----------------------------------------------------------------------

    /// <summary>The seat whose colour has the turn, or none.</summary>
    public LPlayer? currentPlayer
    {
        get
        {
            foreach (var seat in LPlayerList)
            {
                if (seat._playerData.userType == currentTurnType)
                {
                    return seat;
                }
            }
            return null;
        }
    }

    /// <summary>The turn flags; the one place that writes them.</summary>
    public TurnState Turn { get; } = new();

    public UserType currentTurnType => Turn.Colour;
    public bool isMyTurn => Turn.IsMyTurn;
    public bool isDiceRolled => Turn.IsDiceRolled;
    public bool isdiceRotating => Turn.IsDiceRotating;
    public bool ispinMoving => Turn.IsPinMoving;
    public bool isDiceEnable => Turn.IsDiceEnable;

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

    /// <summary>The tokens on the board.</summary>
    public BoardTokens Tokens => _tokens ??= new BoardTokens(() => pinParent);
    private BoardTokens? _tokens;

    /// <summary>Fills <paramref name="into"/> with every token on the board, back to front.</summary>
    public void CollectPins(List<PinCell> into) => Tokens.Collect(into);

    /// <summary>The seat the server numbers <paramref name="seatIndex"/>, or none.</summary>
    public LPlayer? SeatBySeatIndex(int seatIndex)
    {
        foreach (var seat in LPlayerList)
        {
            if (seat._playerData.seatIndex == seatIndex)
            {
                return seat;
            }
        }
        return null;
    }

    /// <summary>The local player's seat, or none.</summary>
    public LPlayer? LocalSeat
    {
        get
        {
            foreach (var seat in LPlayerList)
            {
                if (seat.isLocalUser)
                {
                    return seat;
                }
            }
            return null;
        }
    }

    public static void OnLudoTimer(string userId, double time)
    {
        var handlers = Inst?._ludoTimer;
        if (handlers == null)
        {
            return;
        }
        // Seats that stop go first, the starting seat last, so the local tick is heard on the
        // local player's turn.
        var list = handlers.GetInvocationList();
        foreach (var d in list)
        {
            if (!IsTimerTarget(d, userId))
            {
                ((Action<string, double>)d)(userId, time);
            }
        }
        foreach (var d in list)
        {
            if (IsTimerTarget(d, userId))
            {
                ((Action<string, double>)d)(userId, time);
            }
        }
    }

    private static bool IsTimerTarget(Delegate d, string userId) =>
        userId.Length > 0 && d.Target is LPlayer seat && seat._playerData.userID == userId;

    public static void OnChipUpdate(string userId, JsonObject data) => Inst?._chipUpdate?.Invoke(userId, data);

    // ---- screen switch and table start -------------------------------------------------

    public void OpenUI(string str)
    {
        if (str != ScreenName)
        {
            Node.LocalScale = Vector3.Zero;
            TableAds.ADMOB_BannerVisibility(false, true);
            return;
        }
        Node.LocalScale = Vector3.One;
        GS.Inst._gameState = UIState.LudoPlay;
        diceIndicatorObj.SetActive(false);
        chatUI.ResetChatHistory();
        ClosePanels();
        foreach (var place in _4playerPosRef)
        {
            place.SetActive(true);
        }
        StartTable();
        var code = GS.Inst.privateTableCode ?? "";
        ludoPrivateCodeTxt.Node.Parent!.SetActive(code.Length > 0);
        ludoPrivateCodeTxt.Text = "Private Code\n" + code;
        if (code.Length > 0 && gamePlayers.Count <= 1)
        {
            GS.Inst.PlayerInvitationUI(Node);
        }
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
        ludoPotVal = 0;
        ludoTablePotTxt.Text = "0";
        Turn.Cleared();
        diceObjBtn.Interactable = false;
        diceObjBtn.Enabled = false;
        diceObjBtn.Node.LocalScale = Vector3.Zero;
        foreach (var seat in LPlayerList)
        {
            seat.ClearLudoPlayer();
        }
        CollectPins(_pinScratch);
        foreach (var pin in _pinScratch)
        {
            pin.Node.Destroy();
        }
        gamePlayers = new List<LudoTablePlayerInfo>();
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
        var c = Mod4(localPlayerTypeIndex);
        var s = Mod4(localPlayerSeatIndex);
        tableRotate.LocalEulerAngles = new Vector3(0, 0, rotateAsType[c]);

        // Entry k of the seat places belongs to colour (c + k) mod 4.
        var placeOfColour = new Node[4];
        for (var k = 0; k < 4; k++)
        {
            placeOfColour[(c + k) % 4] = _4playerPosRef[k];
        }

        LPlayerList = new List<LPlayer>(4);
        var i = Mod4(c - s);
        for (var k = 0; k < 4; k++)
        {
            var seat = originalPlayerList[i];
            LPlayerList.Add(seat);
            var widget = seat.EnsurePrepared();
            var place = placeOfColour[i];
            widget.Node.Position = place.Position;
            var p = int.TryParse(place.Name, out var parsed) ? parsed : 0;
            widget.isLeftPos = p < 2;
            widget.UpdateSubBg(p);
            i = (i + 1) % 4;
        }

        foreach (var info in list.ToArray())
        {
            PlayerJoinTable(info);
        }
    }

    public void PlayerJoinTable(LudoPlayerInformation _playerInfo)
    {
        var record = _playerInfo.data;
        var player = PlayerMessage.Read(record);
        var k = player.Seat;
        if (k < 0 || k > 3)
        {
            TableLog.Warn("seat index out of range: " + k);
            return;
        }
        LPlayerList[k].UpdatePlayerInfo(record);
        if (player.Tokens is { } dvp)
        {
            var started = GS.Inst.tableStatus == TableStatusText.RoundStarted;
            var count = dvp.Count;
            // One index per token: a shorter list leaves the missing tokens in the yard.
            var indexs = new int[Math.Max(4, count)];
            for (var n = 0; n < indexs.Length; n++)
            {
                var value = -1;
                if (started && n < count)
                {
                    value = dvp[n];
                    if (value > BoardFacts.Home)
                    {
                        value = BoardFacts.Home;
                    }
                    if (value < -1)
                    {
                        value = -1;
                    }
                }
                indexs[n] = value;
            }
            InitPlayerData(k, indexs);
            InitPin(k);
            PlayerMessage.DropTokens(record);
        }
        else
        {
            InitPlayerData(k, null);
            InitPin(k);
        }
    }

    public void InitPlayers(int index, int[]? indexs)
    {
        InitPlayerData(index, indexs);
        InitPin(index);
    }

    public void InitPlayerData(int index, int[]? indexs)
    {
        var player = LPlayerList[index];
        player.EnsurePrepared();
        var entry = new LudoTablePlayerInfo(player._playerData.userType)
        {
            homePositions = player.homePositions,
            pinColor = player.userPinColor,
        };
        var route = new List<Node>(BoardFacts.TrackLength);
        route.AddRange(player.initPositions);
        for (var step = 1; step <= 3; step++)
        {
            var next = LPlayerList[(index + step) % 4];
            next.EnsurePrepared();
            route.AddRange(next.fullPositions);
        }
        route.AddRange(player.lastPositions);
        route.AddRange(player.innnerPositions);
        entry.movePositions = route;
        entry.userID = player._playerData.userID;
        entry.seatIndex = player._playerData.seatIndex;
        if (indexs != null)
        {
            entry.kukriPos = indexs;
        }
        gamePlayers.Add(entry);
    }

    public void InitPin(int index)
    {
        var player = LPlayerList[index];
        player.playerPins = new List<PinCell>();
        var entry = gamePlayers[^1];
        var status = GS.Inst.tableStatus;
        if (player._subPlayer._data != null && player._subPlayer._data.s.Length == 0
            && (status == TableStatusText.RoundStarted || status == TableStatusText.CollectingBootValue))
        {
            return;
        }
        for (var n = 0; n < 4; n++)
        {
            var track = entry.kukriPos[n];
            var pin = new PIN
            {
                pinNumber = n,
                pinColor = entry.pinColor,
                pinType = entry.userType,
                seatIndex = entry.seatIndex,
                pinIndex = MoveRules.AtMostHome(track),
            };
            pin.movePath = new List<Node>(58);
            pin.movePath.Add(entry.homePositions[n]);
            pin.movePath.AddRange(entry.movePositions);
            var cell = pinTemplate(pinParent);
            cell.InitPin(pin, MoveRules.AtMostHome(track) + 1);
            player.playerPins.Add(cell);
        }
    }

    // ---- turns -------------------------------------------------------------------------

    public void PlayerTurn(JsonObject obj)
    {
        var turn = TurnStartMessage.Read(obj);
        var seatIndex = turn.Seat;
        var turnTime = turn.TurnTime;
        if (turn.Tokens is { } tokens && !BoardMatches(seatIndex, tokens))
        {
            GS.Inst.OpenAlert("ALERT",
                "Seems like your internet conneciton slow OR server report exception re-connecting.", 0);
            SocketHandler.Inst?.Close();
            return;
        }
        StartSequence(PlayerTurn(seatIndex, MotionTimings.TurnStartDelaySeconds, turnTime));
    }

    /// <summary>True when every token of the seat stands on a position the server lists.</summary>
    public bool BoardMatches(int seatIndex, IReadOnlyList<int> dvp)
    {
        var seat = SeatBySeatIndex(seatIndex);
        if (seat == null)
        {
            return true;
        }
        var expected = new List<int>(4);
        foreach (var value in dvp)
        {
            expected.Add(MoveRules.AtMostHome(value));
        }
        var ok = true;
        foreach (var pin in seat.playerPins)
        {
            if (!expected.Remove(pin._pin.pinIndex))
            {
                ok = false;
            }
        }
        return ok;
    }

    public IEnumerator<Wait> PlayerTurn(int seatIndex, double wait, double turnTimer)
    {
        DiceScript.Inst?.ResetDiceInit();
        diceObjBtn.Enabled = false;
        Turn.Announced();
        yield return Wait.RealSeconds(wait);
        yield return Wait.NextFrame;
        ludoBackBtn.Interactable = true;
        diceIndicatorObj.SetActive(false);
        var seat = SeatBySeatIndex(seatIndex);
        if (seat == null)
        {
            GS.ShowToastMsg("No user found!", 2);
            yield break;
        }
        Turn.Begin(seat._playerData.userType, seat.isLocalUser);
        diceObjBtn.Interactable = true;
        diceObjBtn.Enabled = isMyTurn;
        TurnINDICATE();
        RepositionPlayerKukari();
        OnLudoTimer(seat._playerData.userID, turnTimer);
        if (DiceScript.Inst != null)
        {
            DiceScript.Inst.Node.Position = seat._subPlayer.getDicePosition;
        }
    }

    public void TurnINDICATE()
    {
        DisablePinIndicater();
        if (!isMyTurn)
        {
            return;
        }
        if (GS.Inst.isSound)
        {
            GS.Inst.PlaySFX(2);
        }
        if (!diceIndicatorObj.ActiveSelf)
        {
            diceIndicatorObj.SetActive(true);
        }
        if (GS.Inst.isVibrate)
        {
            GS.Inst.Platform.Device.Vibrate();
        }
    }

    public void DisablePinIndicater() => Tokens.HideIndicators();

    public IEnumerator<Wait> LudoRoundTimer(double time)
    {
        ludoBackBtn.Interactable = false;
        var n = (int)Math.Floor(time);
        while (n > 0)
        {
            waitingLbl.Text = "Game Starting in " + n;
            yield return Wait.RealSeconds(1);
            n--;
        }
        showWaitingLbl(false, "");
        yield return Wait.RealSeconds(4);
        ludoBackBtn.Interactable = true;
    }

    public void showWaitingLbl(bool isVisible, string str)
    {
        waitingLbl.Node.Parent!.SetActive(isVisible);
        waitingLbl.Text = str;
    }

    // ---- token moves -------------------------------------------------------------------

    public void OpponentPlayerMoveKukari(JsonObject obj)
    {
        var move = MoveMessage.Read(obj);
        var seatIndex = move.Seat;
        var kukari = move.Token;
        var seat = SeatBySeatIndex(seatIndex);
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
            if (pin._pin.pinType == seat._playerData.userType && pin._pin.pinNumber == kukari)
            {
                pin.MoveKukri(false);
                return;
            }
        }
        TableLog.Warn("relayed move for a token that is not on the board: seat " + seatIndex + " token " + kukari);
    }

    public void RepositionPlayerKukari() => Tokens.Restack();

    public void ReSizeAndSibling(Node? _trans) => Tokens.LayOutSquare(_trans);

    /// <summary>Offset and width of the j-th of c tokens sharing a square.</summary>
    public static (float x, float w) StackLayout(int j, int c) => BoardTokens.StackLayout(j, c);

    // ---- stakes ------------------------------------------------------------------------

    /// <summary>"CBV": the boot flies from every seat that paid into the pot.</summary>
    public void CollectBootAmount(JsonObject obj)
    {
        showWaitingLbl(false, "");
        foreach (var seatIndex in BootCollectedMessage.Read(obj).Seats)
        {
            var seat = SeatBySeatIndex(seatIndex);
            if (seat != null)
            {
                CollectChip(seat, ludoBootVal, (float)MotionTimings.BootFlightSeconds);
            }
        }
    }

    public void CollectChip(LPlayer player, double amount, float time)
    {
        var from = player._subPlayer.playerName.Node.Position;
        var flight = chipCollectTemplate(Node, from);
        flight.InitCollectChipsAndAnimation(ludoTablePotTxt.Node.Position, amount, (float)MotionTimings.BootFlightSeconds);
        if (!player.isLocalUser)
        {
            player._playerData.userchips -= amount;
            player._subPlayer.showPlayerChip();
        }
        ludoPotVal += amount;
        ludoTablePotTxt.Text = GS.FormatNumber(ludoPotVal);
    }

    public void UpdatePotAmount()
    {
        ludoPotVal = GS.Inst.L_Table.pv;
        ludoTablePotTxt.Text = GS.FormatNumber(ludoPotVal);
    }

    // ---- leaving -----------------------------------------------------------------------

    public void LeaveUser(JsonObject obj)
    {
        var uid = PlayerLeftMessage.Read(obj).UserId;
        if (uid == GS.Inst.myProfile._id)
        {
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
        LPlayer? seat = null;
        foreach (var candidate in LPlayerList)
        {
            if (candidate._playerData.userID == uid && uid.Length > 0)
            {
                seat = candidate;
                break;
            }
        }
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

    public void RemoveParticularUser(LPlayer player)
    {
        var seatIndex = player._playerData.seatIndex;
        CollectPins(_pinScratch);
        foreach (var pin in _pinScratch)
        {
            if (pin._pin.seatIndex == seatIndex)
            {
                pin.Node.Destroy();
            }
        }
        player.playerPins.Clear();
        OnLudoTimer("", 0);
        var id = player._playerData.userID;
        GS.Inst.ludoplayerInfoList.RemoveAll(info => info._id == id);
        if (player.isLocalUser)
        {
            Tick.SetMuted(true);
        }
        player.ClearLudoPlayer();
    }

    // ---- result ------------------------------------------------------------------------

    public void OpenWinUI(JsonObject message)
    {
        showWaitingLbl(true, "New round start shortly.");
        Tick.SetMuted(true);
        diceIndicatorObj.SetActive(false);
        var win = winUITemplate(Node);
        win.InitWinUI(message);
        Invoke(StartTable, 1);
    }

    // ---- other panels ------------------------------------------------------------------

    /// <summary>The table screen's own buttons: "chat", "private", "back", "menu", "invite".</summary>
    public void OnUIClick(string name)
    {
        GS.Inst.PlaySFX(0);
        switch (name)
        {
            case "chat":
                chatUI.InitUI();
                break;
            case "private":
                copyPrivateTableCode();
                break;
            case "back":
                quitAlertTemplate(Node);
                break;
            case "menu":
                optionsUI.UIEnable(optionsUI._uiRect.LocalScale.Y == 0f);
                break;
            case "invite":
                GS.SocketHandler_OnSocketEmit(EventNames.InviteFriendsList, new JsonObject());
                break;
        }
    }

    /// <summary>
    /// A new table starts with its panels shut: a menu, chat panel, gift popup or quit
    /// confirmation left open at the previous table (the server took the player off meanwhile)
    /// would otherwise greet the next one.
    /// </summary>
    private void ClosePanels()
    {
        optionsUI._uiRect.KillTweens();
        optionsUI._uiRect.LocalScale = Vector3.Zero;
        chatUI.ShutAtOnce();
        foreach (var child in Node.Children)
        {
            if (child.GetComponent<QuitAlertUI>() != null || child.GetComponent<GiftUI>() != null)
            {
                child.Destroy();
            }
        }
    }

    /// <summary>Copies the private code and opens the share sheet with an invitation to it.</summary>
    public void copyPrivateTableCode()
    {
        var gs = GS.Inst;
        var code = gs.privateTableCode ?? "";
        GS.CopyToClipboard(code);
        GS.ShowToastMsg("Private code coppied", 2);
        var device = gs.Platform.Device;
        var notice = device.Share(device.ProductName + device.AppVersion,
            PrivateShareText(code, gs.L_Table.tblBootedAmount, gs.androidAppLink), gs.gameIconPath);
        if (notice != null)
        {
            GS.ShowToastMsg(notice, 2);
        }
    }

    public static string PrivateShareText(string code, double boot, string storeAddress) =>
        "Hey, Let's go! Use my private table code " + "'" + code + "'"
        + " and come on the game to play a private table with " + GS.FormatNumber(boot)
        + " coins amount. If you had not installed yet then go to the play store and download now! You can download that online ludo board game from "
        + storeAddress;

    /// <summary>A request card of kind <paramref name="index"/>: on the dashboard while it is shown, on the table otherwise.</summary>
    public void AddBuddyRequestArrive(JsonObject data, int index)
    {
        if (index < 0 || index >= buddyReqTemplates.Count)
        {
            GS.Inst.Log("dropped a request card of unknown kind " + index);
            return;
        }
        var parent = GS.Inst._gameState == UIState.Dashboard && Lobby.DashboardUI.Inst != null ? Lobby.DashboardUI.Inst.Node : Node;
        buddyReqTemplates[index](parent).Init(data, index);
    }

    /// <summary>Opens the invite panel with the first list; the list is the event's array itself.</summary>
    public void OpenInviteFriends(JsonNode? data) => inviteUITemplate(Node).Init(data);

    // ---- gifts -------------------------------------------------------------------------

    /// <summary>Opens a fresh gift popup aimed at seat <paramref name="si"/>.</summary>
    public void openGiftUI(int si) => giftUITemplate(Node).OpenScreen(si);

    public const float GiftFlightSeconds = 0.4f;
    public const float GiftLifeSeconds = 0.5f;

    /// <summary>A gift the server charged for ("buyGift"): it flies from the sender to the
    /// receiver, or to every seated player.</summary>
    public void SendGift(JsonObject obj)
    {
        var message = GiftMessage.Read(obj);
        var sender = SeatedAt(message.From);
        var receiver = SeatedAt(message.To);
        if (sender == null || receiver == null)
        {
            TableLog.Warn("gift between seats that hold nobody ignored");
            return;
        }
        var gift = GS.Inst.GiftAt(message.GiftIndex);
        if (gift == null)
        {
            TableLog.Warn("gift outside the catalogue ignored: " + message.GiftIndex);
            return;
        }
        if (message.IsForOne)
        {
            FlyGift(sender, receiver, gift);
        }
        else
        {
            foreach (var seat in LPlayerList)
            {
                if (seat._subPlayer._data is { userID.Length: > 0 })
                {
                    FlyGift(sender, seat, gift);
                }
            }
        }
        if (!sender.isLocalUser)
        {
            sender._playerData.userchips = message.SenderChips;
            sender._subPlayer.showPlayerChip();
        }
    }

    private void FlyGift(LPlayer from, LPlayer to, GiftDetail gift)
    {
        var target = to._subPlayer.giftBtnImg;
        var picture = GiftImageRend(to._subPlayer.Node);
        picture.Node.Position = from._subPlayer.imgLoader.Node.Position;
        picture.Sprite = gift.ImgSprite;
        target.Sprite = gift.ImgSprite;
        target.Enabled = false;
        picture.Node.MoveTo(target.Node.Position, GiftFlightSeconds).SetEase(Ease.OutExpo)
            .OnComplete(() => OnGiftAnimCompleted(to));
        var flying = picture.Node;
        Invoke(() =>
        {
            if (!flying.IsDestroying && !flying.IsDestroyed)
            {
                flying.Destroy();
            }
        }, GiftLifeSeconds);
    }

    /// <summary>The end of one flight: the receiver's gift button shows the new picture.</summary>
    public void OnGiftAnimCompleted(LPlayer toPlayer) => toPlayer._subPlayer.giftBtnImg.Enabled = true;

    /// <summary>The seat numbered <paramref name="seatIndex"/> when a player sits there.</summary>
    private LPlayer? SeatedAt(int seatIndex) =>
        seatIndex is < 0 or > 3 ? null : SeatBySeatIndex(seatIndex) is { _playerData.userID.Length: > 0 } seat ? seat : null;

    /// <summary>Runs a table sequence on the session object, which outlives every table.</summary>
    public Sequence StartHostedSequence(IEnumerator<Wait> routine) =>
        GS.Inst != null && GS.Inst.IsActiveAndEnabled ? GS.Inst.StartSequence(routine) : StartSequence(routine);

    // ---- the turn-timer tick ------------------------------------------------------------

    /// <summary>The turn timer's tick, played on <see cref="localTimerSFX"/>.</summary>
    public TimerTick Tick => _tick ??= new TimerTick(() => localTimerSFX);
    private TimerTick? _tick;

    /// <summary>The tick's pitch: 0.3 normally, 0.6 near the end of the local turn.</summary>
    public float localTimerPitch => Tick.Pitch;

    // ---- helpers -----------------------------------------------------------------------

    private static int Mod4(int v) => ((v % 4) + 4) % 4;
}
