/*
 * Runs one game client inside a test and records what its table shows beside what the server sent.
 * The test calls Step repeatedly: it advances the world by a frame, makes a move when autoplay is
 * off, and holds the simulated clock near real time. Meanwhile the socket's hooks feed OnBefore
 * and OnAfter, which fill the turn, snapshot and error lists and the result fields. Between steps
 * a test acts through Do, In or Inside and reads everything back as JSON through State. LogTail
 * gives the context for a failed assertion, and Dispose comes last.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Vellora.Client;
using Vellora.Client.Services;
using Vellora.Client.Session;
using Vellora.Client.Table;
using Vellora.EndToEnd.Tests.Session;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.EndToEnd.Tests.Table;

/// <summary>
/// One headless client on the real socket.io adapter and real HTTP, beside others in the same
/// process and on the same thread: whatever it does outside its world's frames, it does in its own
/// client's scope. It plays its own turns: either by the table's autoplay
/// switch or by the simple rule of this test (roll when the dice takes a tap, take the first token
/// offered). It records, at every turn start, its tokens of the seat to play beside the server's
/// positions, and after every table snapshot its whole board beside the snapshot's.
/// </summary>
public sealed class TableDriver : IDisposable
{
    /// <summary>
    /// 64 frames make one simulated second; MaxSpeedUp lets at most about 16 of those seconds pass
    /// per real second.
    /// </summary>
    private const double Frame = 1.0 / 64;
    private const double MaxSpeedUp = 16;

    private readonly HttpClientAdapter _http = new(TimeSpan.FromSeconds(5));
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly WatchingSocket _socket;
    private readonly List<string> _log = new();
    /// <summary>
    /// Its count doubles as a position: errors and snapshots store it as "at", so "at" 3 means
    /// three turns had been recorded by then.
    /// </summary>
    private readonly JsonArray _turns = new();
    private readonly JsonArray _snapshots = new();
    private readonly JsonArray _errors = new();
    private readonly bool _autoPlay;
    private int _winners;
    private int _chipUpdatesAfterWin;
    private string _title = "";
    private string _diceMark = "";
    private bool _diceTick;
    private int _rollsHeard;
    private JsonArray _rollsChecked = new();
    private string _diceRound = "";
    /// <summary>
    /// Includes the first connection, so a reconnect shows as a rise over an earlier reading, not
    /// as a value above zero.
    /// </summary>
    private int _opens;

    public TableDriver(string name, string configAddress, string baseAddress, string key, string iv, string folder, bool autoPlay,
        Vellora.Engine.Platform.IFilePicker? picker = null)
    {
        Name = name;
        _autoPlay = autoPlay;
        Directory.CreateDirectory(folder);
        // Hooked up before the client is built, so that a callback failing during construction is
        // logged too.
        World.CallbackFailed += e => Note("callback failed: " + e);
        _socket = new WatchingSocket(new SocketIoClientAdapter(World.Inbox, connectionTimeout: TimeSpan.FromSeconds(3)), key, iv)
        {
            Before = OnBefore,
            After = OnAfter,
        };
        _socket.Sending = (en, data) => Note($"{World.Clock.RealTime:0.00} sent {en} {data?.ToJsonString()}");
        _socket.Opened += () =>
        {
            _opens++;
            Note("socket opened");
        };
        // The settings file is named after the driver, so drivers sharing a folder need different
        // names. The two addresses resolve as relative URIs, which replace whatever follows the
        // last slash of the base: a base path of /app gives /images/, while /app/ gives
        // /app/images/.
        App = new ClientApp(World, new ClientPlatform
        {
            Socket = _socket,
            Http = _http,
            Device = new LoopbackDevice(folder),
            Settings = new SettingsStore(Path.Combine(folder, name + "-settings.json")),
            Picker = picker,
            Log = Note,
        }, new ClientConfig
        {
            ConfigAddress = configAddress,
            ImageServerBase = new Uri(new Uri(baseAddress), "images/").ToString(),
            InternetCheckUrl = new Uri(new Uri(baseAddress), "health").ToString(),
            CipherKey = key,
            CipherIv = iv,
        });
        App.LPlayUI.AutoPlay = autoPlay;
    }

    public string Name { get; }
    public World World { get; } = new();
    public ClientApp App { get; }

    /// <summary>
    /// The null-forgiving mark checks nothing: without a table screen the first member access
    /// throws. Callers must therefore run in this client's scope and with a table screen present.
    /// </summary>
    private LPlayUI Ui => LPlayUI.Inst!;

    /// <summary>One frame, the local player's move if one is due, and a pause when this clock runs too far ahead.</summary>
    public bool Step()
    {
        World.Step(Frame);
        if (!_autoPlay)
        {
            // The static Inst lookups in the rule must resolve to this client's screens and not to
            // those of another driver on the same thread.
            using (App.Scope.Enter())
            {
                PlayByTheTestsRule();
            }
        }
        // Real time times 16, plus one second of head start: with 2 s on the stopwatch the world
        // clock may reach 33 s before this sleeps. Server delays run in real time, so an unchecked
        // clock would run far past them.
        while (World.Clock.RealTime > _wall.Elapsed.TotalSeconds * MaxSpeedUp + 1)
        {
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>"guest" (sign in from the login screen), "playnow" (quick play), "drop" (close the connection).</summary>
    public void Do(string action)
    {
        using var scope = App.Scope.Enter();
        switch (action)
        {
            case "guest":
                App.LoginUI.OnUIBtnCLick("guest");
                break;
            case "playnow":
                App.DashboardUI.OnUIClick("playnow");
                break;
            // The second tap goes to the practice panel's instance, so it only works once the
            // first tap has brought that panel up.
            case "playcomputer":
                App.DashboardUI.OnUIClick("playcomputer");
                Vellora.Client.Lobby.PracticePanelUI.Inst!.OnUIClick("seats4");
                break;
            case "drop":
                Note("test drops the connection");
                App.SocketHandler.Close();
                break;
            default:
                throw new ArgumentException("unknown action " + action);
        }
    }

    /// <summary>Runs <paramref name="read"/> in this client's scope (a look at its screens, or a tap on them).</summary>
    public T In<T>(Func<T> read)
    {
        using var scope = App.Scope.Enter();
        return read();
    }

    /// <summary>Runs <paramref name="work"/> in this client's scope, between two frames, like a tap would.</summary>
    public T Inside<T>(Func<ClientApp, T> work)
    {
        using var scope = App.Scope.Enter();
        return work(App);
    }

    /// <summary>"changeProfile" requests sent so far.</summary>
    public int CountSentChangeProfile() => _socket.Sent.Count(e => e == Vellora.Protocol.EventNames.ChangeProfile);

    /// <summary>
    /// The lambda returns a dummy 0, which makes it a Func and sends the call to the generic
    /// overload, where the scope is entered.
    /// </summary>
    public void Inside(Action<ClientApp> work) => Inside(app =>
    {
        work(app);
        return 0;
    });

    /// <summary>What the test checks: the screen, the connection, the recorded turns and snapshots, the board.</summary>
    public JsonObject State
    {
        get
        {
            using var scope = App.Scope.Enter();
            return ReadState();
        }
    }

    private JsonObject ReadState()
    {
        var gs = GS.Inst;
        var ui = LPlayUI.Inst;
        // The recorded arrays are cloned because a JSON node can have only one parent: put in
        // directly, they would make the second read of State throw. "boardAlerts" counts the
        // matching alerts on the main screen at the moment of reading, leaving out those already
        // being destroyed.
        var state = new JsonObject
        {
            ["id"] = gs.myProfile._id,
            ["screen"] = gs._gameState.ToString(),
            ["loginReady"] = App.LoginUI.IsShown && App.LoginUI.splashUI.LocalScale.X == 0,
            ["busy"] = App.Preloader.IsShown,
            ["stakes"] = gs._config.tableList.Count,
            ["connected"] = _socket.Connected,
            ["opens"] = _opens,
            ["tableStatus"] = gs.tableStatus,
            ["chips"] = gs.myProfile.chips,
            ["winners"] = _winners,
            ["chipUpdatesAfterWin"] = _chipUpdatesAfterWin,
            ["title"] = _title,
            ["diceMark"] = _diceMark,
            ["diceTick"] = _diceTick,
            ["rollsHeard"] = _rollsHeard,
            ["rollsChecked"] = _rollsChecked.DeepClone(),
            ["diceRound"] = _diceRound,
            ["turns"] = _turns.DeepClone(),
            ["snapshots"] = _snapshots.DeepClone(),
            ["errors"] = _errors.DeepClone(),
            ["rolls"] = _socket.Sent.Count(e => e == "RC"),
            ["moves"] = _socket.Sent.Count(e => e == "MUK"),
            ["boardAlerts"] = App.MainScreen.Children.Count(c => c.GetComponent<AlertUI>() is { } a && !c.IsDestroying
                && a.msg.Text.StartsWith("Seems like your internet", StringComparison.Ordinal)),
        };
        // "seated" and "board" are missing, not zero or empty, while there is no table screen, so
        // readers must allow for null.
        if (ui != null)
        {
            state["seated"] = ui.LPlayerList.Count(s => s._playerData.userID.Length > 0);
            state["board"] = Board();
        }
        return state;
    }

    /// <summary>The last lines of the log, or the lines before and after the first refusal when there was one.</summary>
    public string LogTail()
    {
        lock (_log)
        {
            var refusal = _log.FindIndex(l => l.Contains(" error ", StringComparison.Ordinal));
            var lines = refusal < 0 ? _log.TakeLast(80) : _log.Skip(Math.Max(0, refusal - 60)).Take(70);
            return string.Join("\n", lines);
        }
    }

    // ---- the test's own player --------------------------------------------------------------

    private void PlayByTheTestsRule()
    {
        var ui = LPlayUI.Inst;
        var dice = DiceScript.Inst;
        if (ui == null || dice == null)
        {
            return;
        }
        // The dice goes first, and the return keeps a roll and a token tap out of the same frame.
        if (ui.isDiceEnable && ui.diceObjBtn.Enabled)
        {
            dice.OnDiceClick();
            return;
        }
        // Until the pin and the dice have stopped moving no token is tapped; a later frame tries
        // again.
        if (!ui.isMyTurn || ui.ispinMoving || ui.isdiceRotating)
        {
            return;
        }
        foreach (var pin in ui.allPin)
        {
            // Only a pin with its indicator lit and of the type whose turn it is counts as
            // offered. Returning after the first limits the rule to one move per frame.
            if (pin.pinIndicatorObj.ActiveSelf && pin._pin.pinType == ui.currentTurnType)
            {
                pin.OnPointerUp();
                return;
            }
        }
    }

    // ---- watching the server's events -------------------------------------------------------

    private void OnBefore(string en, JsonObject envelope)
    {
        if (envelope["status"]?.ToString() == "error")
        {
            _errors.Add(new JsonObject { ["at"] = _turns.Count, ["what"] = en + ": " + envelope["message"] });
        }
        // Shortens frequent events to the listed keys that are present, for example " nt=2,dv=6";
        // other events are logged by name only.
        var brief = envelope["data"] is JsonObject d0 && en is "UTS" or "RD" or "MUK" or "GT" or "TUT"
            ? " " + string.Join(",", new[] { "nt", "dv", "si", "kukari", "tst", "tos" }.Where(d0.ContainsKey).Select(k => k + "=" + d0[k]))
            : "";
        Note($"{World.Clock.RealTime:0.00} event {en}{brief}" + (envelope["status"] != null ? " " + envelope["status"] + " " + envelope["message"] : ""));
        // From here on only a turn start carrying positions is recorded, and only if the table
        // screen exists, since Tokens and Board need it.
        if (en != "UTS" || LPlayUI.Inst == null || envelope["data"] is not JsonObject data || data["dvp"] is not JsonArray dvp)
        {
            return;
        }
        var seat = data["nt"]?.GetValue<int>() ?? -1;
        // Sorted as Tokens sorts the client's side, so the comparison ignores which pin stands
        // where: 5, -1, 12, -1 becomes -1, -1, 5, 12.
        var server = dvp.Select(v => MoveRules.AtMostHome(v!.GetValue<int>())).OrderBy(v => v).ToArray();
        var mine = Tokens(seat);
        _turns.Add(new JsonObject
        {
            ["seat"] = seat,
            ["server"] = new JsonArray(server.Select(v => (JsonNode)v).ToArray()),
            ["client"] = new JsonArray(mine.Select(v => (JsonNode)v).ToArray()),
            ["board"] = Board(),
        });
    }

    private void OnAfter(string en, JsonObject envelope)
    {
        switch (en)
        {
            case "GT" when envelope["data"] is JsonObject data:
                RecordSnapshot(data);
                break;
            case "userWinner":
                // The texts below are read from the result screen in the After hook; a missing
                // screen or hidden mark gives an empty string or false instead of failing.
                _winners++;
                _title = L_WinUI.Inst?.titleTxt.Text ?? "";
                _diceMark = L_WinUI.Inst?.diceMark is { } mark && mark.Node.ActiveSelf ? mark.verdictTxt.Text : "";
                _diceTick = L_WinUI.Inst?.diceMark?.tickObj.ActiveSelf ?? false;
                // With no checked round this leaves an empty roll list and round id, which the
                // test's assertions can tell from a verified round.
                var checkedRound = FairDiceRecord.Current.Last;
                _rollsChecked = new JsonArray((checkedRound?.Rolls ?? []).Select(r => (JsonNode)r.Number).ToArray());
                _diceRound = checkedRound?.RoundId ?? "";
                Note("result shown: " + _title + " / " + _diceMark);
                break;
            case "RD":
                _rollsHeard++;
                break;
            // Chip updates that arrive before the first result are left out, so a test can wait
            // for the one that follows the payout.
            case "UC" when _winners > 0:
                _chipUpdatesAfterWin++;
                break;
        }
    }

    private void RecordSnapshot(JsonObject data)
    {
        var status = data["tst"]?.ToString() ?? "";
        var expected = new JsonObject();
        if (data["pi"] is JsonArray players)
        {
            foreach (var p in players.OfType<JsonObject>())
            {
                var si = p["si"]?.GetValue<int>() ?? -1;
                // A player without a value in "s" is expected to have no tokens at all once the
                // boot is being collected or the round has started.
                var sitsOut = p["s"]?.ToString() is not { Length: > 0 } && status is "RoundStarted" or "CollectingBootValue";
                // In a started round the positions are padded with -1 to at least four and sorted:
                // 7, 0 becomes -1, -1, 0, 7. In other states, or without positions, four times -1
                // is expected.
                var tokens = sitsOut ? Array.Empty<int>()
                    : status == "RoundStarted" && p["dvp"] is JsonArray d
                        ? d.Select(v => MoveRules.AtMostHome(v!.GetValue<int>())).Concat(Enumerable.Repeat(-1, 4)).Take(Math.Max(4, d.Count)).OrderBy(v => v).ToArray()
                        : new[] { -1, -1, -1, -1 };
                expected[si.ToString()] = new JsonArray(tokens.Select(v => (JsonNode)v).ToArray());
            }
        }
        // The tests compare both boards as JSON text, so the order of the seats counts as well as
        // their tokens.
        _snapshots.Add(new JsonObject { ["at"] = _turns.Count, ["status"] = status, ["server"] = expected, ["client"] = Board() });
        Note("snapshot " + status);
    }

    private JsonObject Board()
    {
        var board = new JsonObject();
        foreach (var seat in Ui.LPlayerList)
        {
            if (seat._playerData.userID.Length > 0)
            {
                board[seat._playerData.seatIndex.ToString()] = new JsonArray(Tokens(seat._playerData.seatIndex).Select(v => (JsonNode)v).ToArray());
            }
        }
        return board;
    }

    /// <summary>
    /// A pin marked for destruction can still be in the list and would add a token the server does
    /// not have. An unknown seat gives an empty array.
    /// </summary>
    private int[] Tokens(int seatIndex) =>
        Ui.SeatBySeatIndex(seatIndex)?.playerPins.Where(p => !p.Node.IsDestroying).Select(p => p._pin.pinIndex).OrderBy(v => v).ToArray()
        ?? Array.Empty<int>();

    private void Note(string line)
    {
        lock (_log)
        {
            _log.Add(line);
        }
    }

    /// <summary>
    /// Quitting gets one more frame to take effect, and that frame may still use the socket and
    /// HTTP, so both are released after it.
    /// </summary>
    public void Dispose()
    {
        World.ApplicationQuit();
        World.Step(Frame);
        _socket.Dispose();
        _http.Dispose();
    }
}
