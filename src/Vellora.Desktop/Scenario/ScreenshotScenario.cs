using Vellora.Engine.Input;
using System.Numerics;
using Vellora.Client.Lobby;
using Vellora.Client.Services;
using Vellora.Client.Session;
using Vellora.Client.Social;
using Vellora.Client.Table;
using Vellora.Desktop.Input;
using Vellora.Desktop.Rendering;
using Vellora.Engine;

namespace Vellora.Desktop.Scenario;

/// <summary>
/// The scripted session behind --screenshot-dir: guest login, the dashboard, the lobby's panels
/// (private table, settings, leaderboard, profile, practice), quick play, a roll and a move of the local
/// player, the table's menu, the chat panel with a bubble, the gift popup and a gift in flight,
/// then the result with its dice mark and the check of the round's dice. Every step waits on what the server made
/// the client show (screen state, table status, the result screen), never on a fixed time, and
/// taps go through the same pointer path as the mouse. The whole run is bounded.
/// </summary>
public sealed class ScreenshotScenario
{
    /// <summary>The bound of the whole run in real seconds, whatever the time scale.</summary>
    public const double TimeLimitSeconds = 330;

    private enum Stage { Login, SignIn, Dashboard, Rewarded, Lobby, Buddies, Table, TableMarks, Menu, Chat, Gifts, Result, DiceCheck, Done }

    /// <summary>A lobby panel to capture: the button that opens it, when it is ready, and how it closes.</summary>
    /// <remarks><paramref name="FocusOn"/>: a button the keyboard's Tab brings the focus ring to before the picture.</remarks>
    private sealed record Panel(string Button, string File, Func<bool> Ready, Action Close, Func<bool> Gone, string? Then = null, string? FocusOn = null);

    private static readonly Panel[] Panels =
    [
        new("private", "private-table.png", () => PrivateTableUI.Inst is not null,
            () => PrivateTableUI.Inst?.onUIClick("close"), () => PrivateTableUI.Inst is null),
        new("setting", "settings.png", () => SettingUI.Inst is not null,
            () => SettingUI.Inst?.onUIClick("close"), () => SettingUI.Inst is null),
        new("leaderboard", "leaderboard.png", () => LeaderboardUI.Inst is { currentType.Length: > 0 },
            () => LeaderboardUI.Inst?.OnUIBtnClick("close"), () => LeaderboardUI.Inst is null),
        new("profile", "profile.png", () => ProfileUI.Inst is not null,
            () => ProfileUI.Inst?.onUIClick("close"), () => ProfileUI.Inst is null),
        new("playcomputer", "practice.png", () => PracticePanelUI.Inst is not null,
            () => PracticePanelUI.Inst?.OnUIClick("close"), () => PracticePanelUI.Inst is null),
        new("join", "focus.png", () => PrivateTableUI.Inst is not null,
            () => PrivateTableUI.Inst?.onUIClick("close"), () => PrivateTableUI.Inst is null, FocusOn: "joinRoom"),
    ];

    private int _panel;
    private bool _panelShot;
    private int _tabs;

    /// <summary>The pictures of the buddies screen and the invitation card, taken when a friend on the embedded server can send them.</summary>
    public static readonly string[] BuddyShots = { "buddies.png", "invitation.png" };

    private readonly ScenarioFriend? _friend;
    private Task? _friendWork;

    /// <summary>The extra pictures of the table's own panels, taken between the table and the result.</summary>
    public static readonly string[] PanelShots = { "menu.png", "chat.png", "gifts.png", "gift.png" };

    private readonly string _dir;
    private readonly World _world;
    private readonly DrawList _list;
    private readonly PointerRouter _pointer;
    private readonly IGameKeys _keys;
    private readonly ITableWatch _table;
    private readonly Action<string> _log;
    private readonly Action<bool>? _colourMarks;
    private readonly float _timeScale;
    private readonly KeyboardRouter? _keyboard;
    private Stage _stage = Stage.Login;
    private double _start = -1, _stageSince, _quietSince = -1, _lastAct;
    private int _moves, _rolls;
    private int _step;
    private double _stepSince;
    private bool _marksShot;
    private bool _marksOn;
    private int _squares = -1;

    /// <param name="colourMarks">switches the colour-blind marks on and off, for the board captured with them; null skips that picture</param>
    /// <param name="timeScale">how much faster the client's game time runs (the embedded server's clock runs as fast): animations stay smooth, the round ends sooner</param>
    public ScreenshotScenario(string dir, World world, DrawList list, PointerRouter pointer, IGameKeys keys, ITableWatch table, Action<string> log,
        Action<bool>? colourMarks = null, ScenarioFriend? friend = null, float timeScale = 1f, KeyboardRouter? keyboard = null)
    {
        _keyboard = keyboard;
        _timeScale = timeScale;
        _friend = friend;
        _colourMarks = colourMarks;
        _table = table;
        _dir = dir;
        _world = world;
        _list = list;
        _pointer = pointer;
        _keys = keys;
        _log = log;
    }

    /// <summary>A file name to capture from this frame's picture, set by <see cref="Update"/>.</summary>
    public string? PendingShot { get; private set; }

    public bool Finished => _stage == Stage.Done;

    /// <summary>Set when the run failed; the program exits non-zero with it.</summary>
    public string? Failure { get; private set; }

    public void Update(double now)
    {
        PendingShot = null;
        if (Finished || Failure is not null) return;
        if (_start < 0)
        {
            _start = now;
            _stageSince = now;
            _world.Clock.TimeScale = _timeScale;
        }
        if (now - _start > TimeLimitSeconds)
        {
            Failure = $"timed out after {TimeLimitSeconds:F0} s waiting for the {_stage.ToString().ToLowerInvariant()} step";
            return;
        }
        var gs = GS.Inst;
        if (gs is null) return;
        if (DismissHouseAdvert(now)) return;
        switch (_stage)
        {
            case Stage.Login:
                if (gs._gameState == UIState.Login && Settled(now) && Shot(now, "login.png"))
                    Next(Stage.SignIn, now);
                break;
            case Stage.SignIn:
                SignInStep(now);
                break;
            case Stage.Dashboard:
                if (gs._gameState == UIState.Login) Tap("guest", now);
                if (gs._gameState == UIState.Dashboard && Settled(now) && Shot(now, "dashboard.png"))
                    Next(Stage.Rewarded, now);
                break;
            case Stage.Rewarded:
                RewardedStep(now);
                break;
            case Stage.Lobby:
                Lobby(now);
                break;
            case Stage.Buddies:
                BuddiesStep(now);
                break;
            case Stage.Table:
                if (gs._gameState == UIState.Dashboard) Tap("playnow", now);
                if (gs._gameState != UIState.LudoPlay || gs.tableStatus != "RoundStarted") break;
                Play(now);
                // Our own move on the board; or, when no six comes for a long while, a board with tokens out after our rolls.
                var ready = (_moves >= 1 || (_rolls >= 3 && now - _stageSince > Game(30))) && _table.TokensOnBoard >= 1;
                if (ready && _table.IsCalm && Settled(now) && Shot(now, "table.png"))
                    Next(_colourMarks is null ? Stage.Menu : Stage.TableMarks, now);
                break;
            case Stage.TableMarks:
                // The same board a frame later with the marks on; they go off again for the rest.
                if (_marksShot)
                {
                    _colourMarks!(false);
                    Next(Stage.Menu, now);
                    break;
                }
                // The marks go on a frame before the picture, so the seats' badges show too.
                if (!_marksOn)
                {
                    _colourMarks!(true);
                    _marksOn = true;
                    break;
                }
                _marksShot = Shot(now, "table-marks.png");
                break;
            case Stage.Menu:
                MenuStep(now);
                break;
            case Stage.Chat:
                ChatStep(now);
                break;
            case Stage.Gifts:
                GiftStep(now);
                break;
            case Stage.Result:
                if (gs._gameState == UIState.LudoPlay && gs.tableStatus == "RoundStarted") Play(now);
                if (_table.ResultShown && Settled(now) && Shot(now, "result.png"))
                    Next(Stage.DiceCheck, now);
                break;
            case Stage.DiceCheck:
                // The result's dice mark opens the check of the round's rolls, which outlives the result screen.
                if (DiceCheckUI.Inst is null)
                {
                    if (now - _stageSince > 20) Fail("the result's dice check did not open");
                    else Tap(DiceVerifyMark.OpenCheckButton, now);
                }
                else if (Settled(now) && Shot(now, "dice-check.png")) Next(Stage.Done, now);
                break;
        }
    }

    /// <summary>Opens each lobby panel in turn, captures it once it has settled, and closes it again.</summary>
    private void Lobby(double now)
    {
        if (_panel >= Panels.Length)
        {
            Next(_friend is null ? Stage.Table : Stage.Buddies, now);
            return;
        }
        var panel = Panels[_panel];
        if (!_panelShot)
        {
            if (!panel.Ready())
            {
                if (panel.Then is not { } then || !Tap(then, now)) Tap(panel.Button, now);
            }
            else if (panel.FocusOn is { } target && _keyboard is not null && _world.Focus.Current?.Name != target)
            {
                if (Settled(now) && now - _lastAct > Game(0.15))
                {
                    _keyboard.Press(Key.Tab);
                    _lastAct = now;
                    if (++_tabs > 40) Failure = $"Tab never reached {target}";
                }
            }
            else if (Settled(now) && Shot(now, panel.File)) _panelShot = true;
            return;
        }
        if (!panel.Gone())
        {
            if (now - _lastAct > 0.5)
            {
                panel.Close();
                _lastAct = now;
            }
            return;
        }
        _log($"screenshot scenario: {panel.File} done after {now - _start:F1} s");
        _panel++;
        _panelShot = false;
        _quietSince = -1;
    }

    /// <summary>
    /// The friend asks to be buddies; the buddies screen's request tab shows it. Then the friend
    /// invites the player and the card is captured on the dashboard; declining sends nothing.
    /// </summary>
    private void BuddiesStep(double now)
    {
        var gs = GS.Inst;
        if (_friendWork is { IsFaulted: true })
        {
            Fail("the screenshot friend failed: " + _friendWork.Exception!.GetBaseException().Message);
            return;
        }
        switch (_step)
        {
            case 0:
                _friendWork = _friend!.AskAsync(gs.myProfile._id);
                Advance(now);
                break;
            case 1:
                if (!_friendWork!.IsCompleted) break;
                if (BuddiesUI.Inst is null) Tap("buddies", now);
                else Advance(now);
                break;
            case 2:
                if (BuddiesUI.Inst is { currentStatus: BuddiesUI.Requests }) Advance(now);
                else if (Settled(now)) Tap(BuddiesUI.Requests, now);
                break;
            case 3:
                var entries = BuddiesUI.Inst!.buddieParent.Children.Count(n => !n.IsDestroying);
                if (entries > 0 && Settled(now) && Shot(now, "buddies.png")) Advance(now);
                else if (now - _stepSince > 15) Fail("the buddies screen showed no pending request");
                break;
            case 4:
                if (BuddiesUI.Inst is not null)
                {
                    if (now - _lastAct > 0.5) { BuddiesUI.Inst.onBuddieOptionCLick("close"); _lastAct = now; }
                    break;
                }
                _friendWork = _friend!.InviteAsync(gs.myProfile._id, 1000);
                Advance(now);
                break;
            case 5:
                if (Cards().Count > 0 && Settled(now) && Shot(now, "invitation.png")) Advance(now);
                else if (now - _stepSince > 15) Fail("no invitation card came");
                break;
            default:
                var open = Cards();
                if (open.Count == 0) { Next(Stage.Table, now); break; }
                if (now - _lastAct > 0.5) { open[0].onBuddyOptionClick("declineinvitereq"); _lastAct = now; }
                break;
        }
    }

    private static List<BuddyReqCell> Cards() => DashboardUI.Inst?.Node.Children
        .Where(n => !n.IsDestroying).Select(n => n.GetComponent<BuddyReqCell>()).OfType<BuddyReqCell>().ToList() ?? [];

    // The menu: open it, take the picture, close it.
    private void MenuStep(double now)
    {
        var menu = LudoOptionsUI.Inst;
        if (menu is null) { Next(Stage.Chat, now); return; }
        switch (_step)
        {
            case 0:
                Tap("menu", now);
                if (menu.IsOpen) Advance(now);
                break;
            case 1:
                if (Settled(now) && Shot(now, "menu.png")) Advance(now);
                break;
            default:
                if (menu.IsOpen) Tap("close", now);
                else if (Settled(now)) Next(Stage.Chat, now);
                break;
        }
    }

    // The chat: send a quick message, and with its bubble up open the panel again for the picture.
    private void ChatStep(double now)
    {
        var chat = ChatUI.Inst;
        if (chat is null) { Next(Stage.Gifts, now); return; }
        switch (_step)
        {
            case 0:
                Tap("chat", now);
                if (chat.IsOpen) Advance(now);
                break;
            case 1:
                if (!chat.resetTap && now - _stepSince > Game(0.5) && chat.cellParent.ChildCount > 1
                    && TapNode(chat.cellParent.GetChild(1)))
                    Advance(now);
                break;
            case 2:
                if (chat.Bubbles.Count > 0 && !chat.resetTap)
                {
                    _lastAct = 0;
                    Tap("chat", now);
                    if (chat.IsOpen) Advance(now);
                }
                else if (now - _stepSince > 10)
                {
                    Fail("no chat bubble came back from the server");
                }
                break;
            case 3:
                if (now - _stepSince > Game(0.45) && Shot(now, "chat.png")) Advance(now);
                break;
            default:
                if (chat.IsOpen && !chat.resetTap) Tap("close", now);
                else if (!chat.IsOpen && Settled(now)) Next(Stage.Gifts, now);
                break;
        }
    }

    // The gifts: open the popup at a seat, take its picture, send to all and catch a gift in flight.
    private void GiftStep(double now)
    {
        var gs = GS.Inst;
        switch (_step)
        {
            case 0:
                if (gs.tableStatus != "RoundStarted") break;
                Tap("Gift", now);
                if (GiftUI.Inst is not null) Advance(now);
                break;
            case 1:
                if (Settled(now) && Shot(now, "gifts.png")) Advance(now);
                break;
            case 2:
                Tap("all", now);
                if (GiftUI.Inst is null || GiftUI.Inst.IsClosing) Advance(now);
                break;
            case 3:
                if (GiftInFlight())
                    Advance(now);
                else if (now - _stepSince > 10)
                    Fail("no gift came back from the server");
                break;
            case 4:
                if (now - _stepSince >= Game(0.12) && Shot(now, "gift.png")) Advance(now);
                break;
            default:
                if (Settled(now)) Next(Stage.Result, now);
                break;
        }
    }

    private static bool GiftInFlight()
    {
        if (LPlayUI.Inst is not { } ui) return false;
        foreach (var seat in ui.LPlayerList)
            if (seat._subPlayer.Node.Find("GiftFlight") is { IsDestroying: false }) return true;
        return false;
    }

    /// <summary>The real seconds in which the game shows <paramref name="seconds"/> of its own time.</summary>
    private double Game(double seconds) => seconds / _timeScale;

    private void Advance(double now)
    {
        _step++;
        _stepSince = now;
        _quietSince = -1;
    }

    private void Next(Stage stage, double now)
    {
        _step = 0;
        _stepSince = now;
        _log($"screenshot scenario: {_stage} done after {now - _start:F1} s");
        _stage = stage;
        _stageSince = now;
        _quietSince = -1;
    }

    private bool Shot(double now, string file)
    {
        PendingShot = Path.Combine(_dir, file);
        return true;
    }

    /// <summary>Ends the run as failed (for example when a picture could not be written).</summary>
    public void Fail(string why) => Failure ??= why;

    /// <summary>No tween has run for a moment and the busy overlay is down (or a long enough wait has passed).</summary>
    private bool Settled(double now)
    {
        if (Preloader.Inst is { IsShown: true }) { _quietSince = -1; return false; }
        if (_world.RunningTweenCount > 0) { _quietSince = -1; return now - _stageSince > Game(8); }
        if (_quietSince < 0) _quietSince = now;
        return now - _quietSince >= Game(0.4);
    }

    /// <summary>Rolls when the dice takes a tap and picks the first highlighted token, like a player would.</summary>
    private void Play(double now)
    {
        // A move of ours has been made (picked by us, or the only possible one made by the table): our tokens stand further on.
        var squares = _table.LocalSquares;
        if (_squares >= 0 && squares > _squares)
        {
            _moves++;
            _log($"screenshot scenario: our token moves ({squares - _squares} squares)");
        }
        _squares = squares;
        if (now - _lastAct < 0.2) return;
        if (_keys.RollButton is { } dice && TapNode(dice.Node))
        {
            _lastAct = now;
            _rolls++;
            _log($"screenshot scenario: rolled (roll {_rolls})");
            return;
        }
        var tokens = _keys.PickableTokens;
        if (tokens.Count > 0 && TapNode(tokens[0].Node))
        {
            _lastAct = now;
            _log($"screenshot scenario: picked {tokens[0].Node.Name}");
        }
    }

    /// <summary>The Google sign-in dialog: opened from the login screen, captured with a name typed, cancelled.</summary>
    private void SignInStep(double now)
    {
        var dialog = _world.Root.Find("SignInDialog");
        switch (_step)
        {
            case 0:
                if (dialog is null) Tap("google", now);
                else
                {
                    dialog.Find("Panel/Name")?.GetComponent<TextInput>()?.SetTextWithoutNotify("Ada Lovelace");
                    dialog.Find("Panel/Password")?.GetComponent<TextInput>()?.SetTextWithoutNotify("analytical");
                    _step = 1;
                    _stepSince = now;
                }
                break;
            case 1:
                // The busy overlay waits behind the dialog for its answer, so "settled" means drawn a moment.
                if (dialog is not null && now - _stepSince >= 0.5 && Shot(now, "signin.png")) _step = 2;
                break;
            case 2:
                if (dialog?.Find("Panel/cancel") is { } cancel)
                {
                    if (now - _lastAct >= 0.5 && TapNode(cancel)) _lastAct = now;
                }
                else if (GS.Inst is { _gameState: UIState.Login })
                {
                    Next(Stage.Dashboard, now);
                }
                break;
        }
    }

    /// <summary>Free coins: the offer, its WATCH button, the video captured while it counts down, then closed early.</summary>
    private void RewardedStep(double now)
    {
        var video = _world.Root.Find("RewardedVideo");
        switch (_step)
        {
            case 0:
                if (video is null)
                {
                    if (!Tap("freecoins", now)) Tap("freecoin", now);
                }
                else if (video.Find("Countdown")?.GetComponent<Label>()?.Text is { } text && text.StartsWith("Reward in ", StringComparison.Ordinal)
                         && now - _stepSince > 2 && Shot(now, "rewarded.png"))
                {
                    _step = 1;
                }
                if (video is null) _stepSince = now;
                break;
            case 1:
                if (video?.Find("close") is { } close)
                {
                    if (now - _lastAct >= 0.5 && TapNode(close)) _lastAct = now;
                }
                else
                {
                    Next(Stage.Lobby, now);
                }
                break;
        }
    }

    /// <summary>A house advert over the screen (the app-open card, an interstitial) is closed the way a player would.</summary>
    private bool DismissHouseAdvert(double now)
    {
        foreach (var name in HouseAdverts)
        {
            if (_world.Root.Find(name + "/close") is not { } close) continue;
            if (now - _lastAct >= 0.5 && TapNode(close))
            {
                _lastAct = now;
                _quietSince = -1;
                _log($"screenshot scenario: closed the {name} advert");
            }
            return true;
        }
        return false;
    }

    private static readonly string[] HouseAdverts = ["HouseAppOpen", "HouseInterstitial"];

    private bool Tap(string buttonName, double now)
    {
        if (now - _lastAct < 0.5) return false;
        for (var i = _list.Count - 1; i >= 0; i--)
        {
            var node = _list[i].Node;
            if (node.Name == buttonName && node.GetComponent<Button>() is { CanClick: true } && TapNode(node))
            {
                _lastAct = now;
                return true;
            }
        }
        return false;
    }

    /// <summary>Presses and releases the pointer on the node's centre as drawn last frame.</summary>
    private bool TapNode(Node node)
    {
        for (var i = _list.Count - 1; i >= 0; i--)
        {
            ref var item = ref _list[i];
            if (item.Node != node) continue;
            var r = node.LocalRect;
            var centre = Vector2.Transform(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f), item.ToScreen);
            _pointer.Press(centre);
            return _pointer.Up(centre) is not null;
        }
        return false;
    }
}
