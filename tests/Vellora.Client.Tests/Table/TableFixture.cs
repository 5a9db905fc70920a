using System.Numerics;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Vellora.Client.Services;
using Vellora.Client.Session;
using Vellora.Client.Table;
using Vellora.Client.Tests.Harness;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Table;

/// <summary>
/// A signed-in headless client with its table screen, fed table events through the real router
/// and stepped in frames of 1/64 s (exact in binary, so waits end on the frame they should).
/// </summary>
public sealed class TableFixture : IDisposable
{
    public const string Me = "u1";
    public const double Frame = 1.0 / 64;

    public ClientHarness Harness { get; }
    public FakeAudio Audio { get; } = new();
    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2026, 12, 23, 1, 0, 0, TimeSpan.Zero));

    private TableFixture(bool sound, int screenWidth, int screenHeight)
    {
        Harness = new ClientHarness(seed: s => s.SetInt("sound", sound ? 1 : 0));
        // Audio, screen size and the failure handler are in place before the sign-in, so whatever
        // that runs already meets them.
        Harness.World.Audio = Audio;
        Harness.World.SetScreenSize(screenWidth, screenHeight);
        // Failures are only collected here. A test that cares about them has to look at the list
        // itself.
        Harness.World.CallbackFailed += e => Failures.Add(e);
        Harness.SignInAsGuest();
        Ui.clock = Time;
    }

    public static TableFixture Create(bool sound = true, int screenWidth = 1080, int screenHeight = 1920) =>
        new(sound, screenWidth, screenHeight);

    /// <summary>The turn length of every table the fixture seats.</summary>
    public const double TurnSeconds = 30;
    public World World => Harness.World;

    /// <summary>Exceptions that escaped a behaviour, a sequence or a callback.</summary>
    public List<Exception> Failures { get; } = new();
    public LPlayUI Ui => Harness.App.LPlayUI;
    public Fakes.FakeSocketIo Socket => Harness.Socket;
    public float BoardScale => Ui.ludo_board_rect.LocalScale.X;
    public bool WaitingShown => Ui.waitingLbl.Node.Parent!.ActiveSelf;
    public List<string> Sounds => Audio.Played;
    public List<string> Logs => Harness.LogLines;
    public int UserDataNotices => _notices;

    private int _notices;
    /// <summary>
    /// Set by the first Feed so that the notice handler is subscribed once; a second subscription
    /// would count each notice twice.
    /// </summary>
    private bool _counting;

    /// <summary>Requests sent since the table opened, deciphered.</summary>
    public List<(string En, JsonObject Data)> Sent => Harness.Sent()
        .Select(e => (e["en"]!.GetValue<string>(), e["data"] as JsonObject ?? new JsonObject()))
        .Where(m => m.Item1 is not (EventNames.GameLogin or "hb"))
        .ToList();

    public void Feed(string en, JsonObject data)
    {
        // Subscribes before the event is delivered, so notices raised by this first event count
        // too. Those from the sign-in came earlier and do not.
        if (!_counting)
        {
            GS.onUpdateUserData.Subscribe(() => _notices++);
            _counting = true;
        }
        Harness.Receive(en, data);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            World.Step(Frame);
        }
    }

    /// <summary>
    /// Rounds to whole frames: 1.1 s is 70.4 frames and runs 70, 0.98 s is 62.72 and runs 63. Check
    /// a short wait against this before changing it.
    /// </summary>
    public void Step(double seconds) => Frames((int)Math.Round(seconds / Frame));

    // ---- scenario helpers ---------------------------------------------------------------

    /// <summary>Four players, the local one Blue on seat 0, in the given round state.</summary>
    public void SeatAll(string status, string? myDvp = null, string? yellowDvp = null)
    {
        Feed("GT", Gt(status,
            Player(Me, 0, dvp: Parse(myDvp)),
            Player("p1", 1, dvp: Parse(yellowDvp)),
            Player("p2", 2),
            Player("p3", 3)));
    }

    /// <summary>A running round with the given token positions and the local player's turn begun.</summary>
    public void StartLocalTurn(string myDvp, string? yellow = null, string? red = null)
    {
        // The snapshot has to come first, because the turn event refers to seat 0, where the local
        // player has just been put. Only three players are seated. The wait after the turn event
        // gives the dice time to open, and the closing assert stops the test here if it did not.
        Feed("GT", Gt("RoundStarted",
            Player(Me, 0, dvp: Parse(myDvp)),
            Player("p1", 1, dvp: Parse(yellow)),
            Player("p2", 2, dvp: Parse(red))));
        Step(0.1);
        Feed("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = TurnSeconds });
        Step(1.1);
        Assert.True(Ui.isDiceEnable, "the local player may roll");
    }

    /// <summary>The local player taps the dice and the server answers with the value.</summary>
    public void Roll(int value)
    {
        DiceScript.Inst!.OnDiceClick();
        Feed("RD", new JsonObject { ["dv"] = value });
        AfterTumble();
    }

    /// <summary>The local die tumbles its full time before its face (and the tokens it offers) shows.</summary>
    public void AfterTumble()
    {
        for (var i = 0; i < 2 * DiceScript.MinTumbleSeconds / Frame && DiceScript.Inst is { steps: -1 }; i++)
        {
            World.Step(Frame);
        }
    }

    /// <summary>
    /// Takes the position in the token list, 0 to 3. Throws when the local player has no seat or
    /// sits out without tokens.
    /// </summary>
    public PinCell Mine(int n) => Ui.LocalSeat!.playerPins[n];

    /// <summary>
    /// Single throws on no match and on two, so a duplicated token fails the test as well.
    /// </summary>
    public PinCell Token(UserType colour, int n) => Ui.allPin.Single(p => p._pin.pinType == colour && p._pin.pinNumber == n);

    /// <summary>
    /// This list is indexed by colour value, whereas LPlayerList goes by seat index.
    /// </summary>
    public LPlayer SeatOfColour(UserType colour) => Ui.originalPlayerList[(int)colour];

    /// <summary>
    /// Skips nodes that are being destroyed, so a flight that has ended is not counted while its
    /// node is still among the children.
    /// </summary>
    public List<collectChip> Flights => Ui.Node.Children
        .Where(c => !c.IsDestroying && !c.IsDestroyed)
        .Select(c => c.GetComponent<collectChip>())
        .OfType<collectChip>()
        .ToList();

    public List<L_WinCell> Cells() => L_WinUI.Inst!.winnerListRect.Children
        .Where(c => !c.IsDestroying && !c.IsDestroyed)
        .Select(c => c.GetComponent<L_WinCell>()!)
        .ToList();

    /// <summary>Step glows on the board now (faded ones wait hidden for reuse).</summary>
    public List<WhiteGlow> ActiveGlows => Ui.otherParent.Children
        .Where(c => c.ActiveSelf && !c.IsDestroying)
        .Select(c => c.GetComponent<WhiteGlow>()!)
        .ToList();

    /// <summary>The text of the toast on screen (one at a time).</summary>
    public List<string> Toasts => ToastHelperTexts();

    /// <summary>
    /// Counts live alerts with exactly this text, which lets a test tell one alert from a repeated
    /// one.
    /// </summary>
    public int Alerts(string message) => Harness.App.MainScreen.Children
        .Select(c => c.GetComponent<AlertUI>())
        .OfType<AlertUI>()
        .Count(a => !a.Node.IsDestroyed && a.msg.Text == message);

    private List<string> ToastHelperTexts()
    {
        var layer = Harness.App.Overlays.Find("Toasts");
        var texts = new List<string>();
        // Without a toast layer the answer is an empty list, so a test can ask before any toast
        // was shown.
        if (layer == null)
        {
            return texts;
        }
        foreach (var toast in layer.Children)
        {
            if (toast.Find("Text")?.GetComponent<Label>() is { } label)
            {
                texts.Add(label.Text);
            }
        }
        return texts;
    }

    // ---- message builders ---------------------------------------------------------------

    public static string NameOf(string id) => id == Me ? "Me Myself" : "Player " + id.TrimStart('p');

    public static JsonObject Player(string id, int si, string? name = null, double chips = 1000, string s = "playing",
        int colour = 0, JsonNode? dvp = null)
    {
        var record = new JsonObject
        {
            ["_id"] = id,
            ["si"] = si,
            ["name"] = name ?? NameOf(id),
            ["chips"] = chips,
            ["pp"] = "",
            ["s"] = s,
            ["TCount"] = 0,
            ["kukariColor"] = colour,
        };
        // The key is written only when positions are given, so a record can lack it entirely. The
        // clone is needed because a JsonNode can have only one parent; with it, the caller may use
        // the same node again.
        if (dvp != null)
        {
            record["dvp"] = dvp.DeepClone();
        }
        return record;
    }

    public static JsonObject Gt(string tst, params JsonObject[] players) => Gt(tst, 0, players);

    /// <summary>
    /// The player records go into the array without cloning. A JsonNode that already has a parent
    /// cannot be added to another, so build new records for each message.
    /// </summary>
    public static JsonObject Gt(string tst, double pv, params JsonObject[] players) => new()
    {
        ["_id"] = "t1",
        ["name"] = "table",
        ["ms"] = 4,
        ["ap"] = 0,
        ["userTurnTimer"] = TurnSeconds,
        ["tblBootedAmount"] = 500,
        ["pv"] = pv,
        ["modeType"] = 0,
        ["tst"] = tst,
        ["privateTableCode"] = "",
        ["Timer"] = 0,
        ["tos"] = 0,
        ["pi"] = new JsonArray(players.Select(p => (JsonNode)p).ToArray()),
    };

    /// <summary>A result: the winner collects 2,000 and ends on 3,000; everybody else on 500.</summary>
    public static JsonObject Winner(string winner, params string[] players) => new()
    {
        ["pv"] = 2000,
        ["user"] = new JsonArray(Result(winner, winner)),
        ["pi"] = new JsonArray(players.Select(id => (JsonNode)Result(id, winner)).ToArray()),
    };

    /// <summary>
    /// Builds a new node on each call, so Winner can put the winning player both in the user entry
    /// and in the list.
    /// </summary>
    private static JsonObject Result(string id, string winner) => new()
    {
        ["_id"] = id,
        ["name"] = NameOf(id),
        ["pp"] = "",
        ["chips"] = id == winner ? 3000 : 500,
    };

    /// <summary>
    /// Null stays null, which makes Player leave the positions out.
    /// </summary>
    private static JsonNode? Parse(string? json) => json == null ? null : JsonNode.Parse(json);

    public void Dispose() => Harness.Dispose();
}
