/*
 * Keeps one board seat: its path squares, its player's data, its widget and its turn timer.
 * EnsurePrepared cuts the path slices and creates the widget once, and the methods that show a
 * player or start a timer call it first. Timer and chip broadcasts from the table screen reach
 * every subscribed seat, and each seat compares the user id with its own. A matching timer
 * broadcast starts RadialProgress, which fills the ring frame by frame; isProgress and
 * timerSequence are how StopTimer ends it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Table;

/// <summary>One seat of the board: its colour's arm, home column and yard, the player sitting
/// there, that player's tokens and the seat's turn timer.</summary>
public sealed class LPlayer : Behaviour
{
    /// <summary>
    /// Must be filled before EnsurePrepared runs, because GetRange throws when the list is shorter
    /// than the slice asked for.
    /// </summary>
    public List<Node> outerPath = new();
    public List<Node> innerPath = new();
    public LUDOPlayerData _playerData = new(UserType.None);
    public List<Node> homePositions = new();
    public Node BoxIndicateObj = null!;
    public Color userPinColor;
    public LSubPlayer _subPlayer = null!;
    /// <summary>This seat's tokens; the seating gives a new list with every seating.</summary>
    public List<PinCell> playerPins { get; internal set; } = new();

    // Slices of the arm that the routes are made of, set at first run.
    public List<Node> initPositions { get; private set; } = new();
    /// <summary>
    /// The same list object as outerPath, not a copy, unlike the two slices made with GetRange.
    /// </summary>
    public List<Node> fullPositions { get; private set; } = new();
    public List<Node> lastPositions { get; private set; } = new();
    public List<Node> innnerPositions { get; private set; } = new();

    // Turn timer state.
    private Sequence? timerSequence;

    /// <summary>A timer runs on this seat.</summary>
    public bool isProgress { get; private set; }

    /// <summary>
    /// Background time handed from OnApplicationPause to RadialProgress, which adds it once and
    /// sets it back to zero.
    /// </summary>
    private double minimizedSeconds;
    private DateTimeOffset lastMinimize;

    private bool _prepared;
    private bool _subscribed;

    /// <summary>
    /// An empty seat has an empty id and is never local, whatever the profile's id is.
    /// </summary>
    public bool isLocalUser => _playerData.userID.Length > 0 && _playerData.userID == GS.Inst.myProfile._id;

    protected override void OnEnable()
    {
        // Without this guard, enabling the seat again would add the handlers twice and each
        // broadcast would run twice.
        if (_subscribed)
        {
            return;
        }
        LPlayUI.onLudoTimer += OnLudoTimerHandler;
        LPlayUI.onChipUpdate += OnChipUpdateHandler;
        _subscribed = true;
    }

    protected override void Start() => EnsurePrepared();

    /// <summary>The first-run preparation: route slices and the seat widget.</summary>
    public LSubPlayer EnsurePrepared()
    {
        if (_prepared)
        {
            return _subPlayer;
        }
        // Later calls return early, so the widget is created once and playerPins is not emptied
        // again after tokens are placed.
        _prepared = true;
        initPositions = outerPath.GetRange(BoardFacts.StartOffset, BoardFacts.FirstArmSquares);
        fullPositions = outerPath;
        lastPositions = outerPath.GetRange(0, BoardFacts.LastArmSquares);
        innnerPositions = innerPath;
        var ui = LPlayUI.Inst!;
        _subPlayer = ui.subPlayerTemplate(ui.boardParent);
        _subPlayer.Node.Name = "sub_" + _playerData.userType;
        _subPlayer.seat = this;
        _subPlayer.ring.Color = userPinColor;
        if (_subPlayer.markImg is { } mark)
        {
            mark.Sprite = new Sprite(LSubPlayer.MarkSprite((int)_playerData.userType));
        }
        // Zero scale keeps the widget hidden until UpdatePlayerInfo seats somebody.
        _subPlayer.Node.LocalScale = Vector3.Zero;
        playerPins = new List<PinCell>();
        return _subPlayer;
    }

    public void ClearLudoPlayer()
    {
        _subPlayer.SetAway(false);
        EnsurePrepared();
        StopTimer();
        _subPlayer.Node.LocalScale = Vector3.Zero;
        _playerData.ClearPlayerData();
    }

    public void UpdatePlayerInfo(JsonObject data)
    {
        EnsurePrepared();
        // The data is set first because the widget is then drawn from _playerData.
        _playerData.SetPlayerData(data);
        _subPlayer.UpdateUserData(_playerData);
        _subPlayer.Node.LocalScale = Vector3.One;
    }

    // ---- turn timer --------------------------------------------------------------------

    private void OnLudoTimerHandler(string userId, double time)
    {
        // A broadcast for another player stops this seat's timer, so starting one seat's turn also
        // ends the previous one; an empty id stops every seat that hears it.
        if (userId.Length == 0 || userId != _playerData.userID)
        {
            StopTimer();
        }
        else
        {
            StartTimerFillImg(time);
        }
    }

    public void StopTimer()
    {
        isProgress = false;
        if (timerSequence != null)
        {
            StopSequence(timerSequence);
            timerSequence = null;
        }
        BoxIndicateObj.SetActive(false);
        LPlayUI.Inst?.Tick.SetMuted(true);
        // The widget does not exist before preparation, and StopTimer can be reached by a
        // broadcast earlier than that.
        if (_prepared)
        {
            _subPlayer.timerImg.FillAmount = 0;
            _subPlayer.timerImg.Color = Green;
        }
    }

    public void StartTimerFillImg(double time)
    {
        EnsurePrepared();
        // A repeated start replaces the running sequence; two at once would both write to the same
        // ring.
        if (isProgress)
        {
            if (timerSequence != null)
            {
                StopSequence(timerSequence);
                timerSequence = null;
            }
            isProgress = false;
        }
        isProgress = true;
        _subPlayer.timerImg.FillAmount = 0;
        BoxIndicateObj.SetActive(true);
        timerSequence = StartSequence(RadialProgress(time));
        var ui = LPlayUI.Inst!;
        ui.Tick.SetPitch(TimerTick.NormalPitch);
        ui.Tick.SetMuted(!isLocalUser);
    }

    /// <summary>
    /// Fills the ring from the time already used up to 1, one step per frame. With a turn of 20 s
    /// and 15 s left, f starts at 0.05 * (20 - 15) = 0.25. With no time left f starts at 1, so the
    /// loop is skipped and only the closing steps run.
    /// </summary>
    public IEnumerator<Wait> RadialProgress(double time)
    {
        var ui = LPlayUI.Inst!;
        var full = GS.Inst.L_Table.userTurnTimer;
        if (full <= 0)
        {
            TableLog.Warn("turn length is not positive; the ring stays empty");
            yield break;
        }
        // Drops background time from before this turn, which must not shorten it.
        minimizedSeconds = 0;
        var rate = 1.0 / full;
        var f = rate * (full - time);
        var img = _subPlayer.timerImg;
        img.FillAmount = 0;
        img.Color = Green;
        while (f < 1)
        {
            // Frames do not cover the time away, so it is added in one jump: 4 s away in a 20 s
            // turn moves f on by 0.2.
            if (minimizedSeconds > 0)
            {
                f += minimizedSeconds / full;
                minimizedSeconds = 0;
            }
            ui.Tick.SetOn(GS.Inst.isSound);
            f += Time.DeltaTime * rate;
            img.FillAmount = (float)f;
            if (img.FillAmount > 0.7f)
            {
                if (isLocalUser)
                {
                    ui.Tick.SetPitch(TimerTick.HurryPitch);
                }
                var t = Time.GameTime;
                // A triangle wave with a period of two seconds: p is 0 at t = 0, 0.5 at 0.5 and 1
                // at 1, then falls back, so the ring swings between green and red.
                var p = (float)(1 - Math.Abs((t % 2) - 1));
                img.Color = new Color(p, 1 - p, 0, 1);
            }
            yield return Wait.NextFrame;
            // The flag may have been cleared during the wait; leaving here keeps a stopped timer
            // from touching the ring or the turn again.
            if (!isProgress)
            {
                yield break;
            }
            // The last tenth, 2 s of a 20 s turn, closes the turn's indicators on this screen,
            // whichever seat the timer belongs to.
            if (f > 0.9)
            {
                ui.Turn.Ending();
                ui.DisablePinIndicater();
                ui.diceIndicatorObj.SetActive(false);
            }
        }
        ui.Tick.SetMuted(true);
        img.FillAmount = 0;
        img.Color = Green;
        ui.DisablePinIndicater();
        isProgress = false;
        // The sequence is ending by itself, so StopTimer must find nothing left to stop.
        timerSequence = null;
    }

    /// <summary>The app went to (true) or came back from (false) the background.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        var now = LPlayUI.Inst?.clock.GetUtcNow() ?? DateTimeOffset.UtcNow;
        if (paused)
        {
            lastMinimize = now;
        }
        else if (lastMinimize != default)
        {
            // Zero is the floor in case the clock was set back while the app was away.
            minimizedSeconds = Math.Max(0, (now - lastMinimize).TotalSeconds);
        }
    }

    // ---- chips -------------------------------------------------------------------------

    private void OnChipUpdateHandler(string userId, JsonObject data)
    {
        var chips = PlayerMessage.ReadChips(data, _playerData.userchips);
        if (userId != _playerData.userID || userId.Length == 0)
        {
            return;
        }
        _playerData.userchips = chips;
        // The session's list is updated too, because StartTable seats players from it and would
        // otherwise bring back the old balance.
        foreach (var info in GS.Inst.ludoplayerInfoList)
        {
            if (info._id == userId && PlayerMessage.ReplaceChips(info.data, chips))
            {
                break;
            }
        }
        _subPlayer.UpdateUserData(_playerData);
    }

    private static readonly Color Green = new(0, 1, 0, 1);
}
