/*
 * Plays through the lobby with several headless clients in one process against a real server. Each
 * test gets its own EndToEndServer, started in InitializeAsync and stopped in DisposeAsync, and
 * makes its clients through Client. A step clicks through the client's own screens within Inside,
 * then Run waits for a condition with a time limit in seconds and a text saying what was awaited.
 * Results are read from the client's State and screens and, for the statistics, from the server's
 * AccountStore.
 */
using Microsoft.Extensions.DependencyInjection;
using Vellora.Client;
using Vellora.Client.Lobby;
using Vellora.Client.Session;
using Vellora.Client.Social;
using Vellora.Client.Ui;
using Vellora.EndToEnd.Tests.Table;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Protocol;
using Vellora.Server.Hosting;
using Vellora.Server.Storage;
using static Vellora.EndToEnd.Tests.Table.Drivers;

namespace Vellora.EndToEnd.Tests.Lobby;

/// <summary>
/// The lobby on the real server with headless clients: a private table for two made and joined
/// by its code, a third refused, a round played there; the leaderboard, a rename and a picture
/// upload that outlives a restart of client and server.
/// </summary>
public sealed class LobbyEndToEndTests : IAsyncLifetime
{
    private readonly EndToEndServer _host = new("lobby");

    /// <summary>A chooser that hands over one picture.</summary>
    private sealed class OnePicture(byte[] png) : IFilePicker
    {
        /// <summary>
        /// Answers at once with the given bytes, so no dialog opens and the upload can run
        /// headless.
        /// </summary>
        public Task<byte[]?> PickPictureAsync(string title, CancellationToken cancellationToken = default) => Task.FromResult<byte[]?>(png);
    }

    public async Task InitializeAsync()
    {
        // The short waits let a whole round finish within the 120 seconds the test allows. Bots
        // would fill a table after half a second, which gives the check for two seated players its
        // meaning.
        await _host.StartAsync(new ServerOptions
        {
            Urls = EndToEndServer.FreeLoopbackUrl(),
            DatabasePath = _host.DatabasePath,
            ImageDirectory = _host.ImageDirectory,
            CipherKey = "e2e-lobby-key-0123456789abcdef01",
            CipherIv = "e2e-lobby-iv-012",
            RuleSet = "quick",
            RoundStartSeconds = 1,
            BotFillSeconds = 0.5,
            TurnSeconds = 30,
            NoMoveSeconds = 0.05,
            ResultPauseSeconds = 30,
            AnimationScale = 0.2,
            LogToConsole = false,
        });
    }

    public async Task DisposeAsync() => await _host.StopAsync();

    private TableDriver Client(string name, bool autoPlay = false, IFilePicker? picker = null) => _host.NewDriver(name, autoPlay, picker);

    [Fact]
    public async Task A_private_table_for_two_is_made_joined_by_its_code_refuses_a_third_and_plays_a_round_without_bots()
    {
        using var a = Client("a", autoPlay: true);
        using var b = Client("b");
        using var c = Client("c");
        SignIn(a, b, c);

        a.Inside(app => app.DashboardUI.OnUIClick("private"));
        // Inst is static while three clients live in this process, so it is read within the Inside
        // call of the client that is meant.
        a.Inside(_ => PrivateTableUI.Inst!.onUIClick("createRoom"));
        Run(() => Screen(a) == "LudoPlay", 20, "the creator sits at the private table", a);
        var code = a.Inside(_ => GS.Inst.privateTableCode);
        // Six characters without I, O, 0 and 1, which are easily mistaken for one another when a
        // code is read out.
        Assert.Matches("^[A-HJ-NP-Z2-9]{6}$", code);

        // Lower case and outer spaces must not matter, as players type the code by hand.
        JoinByCode(b, " " + code.ToLowerInvariant() + " ");
        Run(() => Screen(b) == "LudoPlay", 20, "the second player joins by the code", a, b);
        // The third player enters the code exactly as issued, so the refusal is due to the full
        // table and not to the spelling.
        JoinByCode(c, code);
        Run(() => Alert(c) is not null, 20, "the third is refused", a, b, c);
        Assert.Equal("This private table is full.", Alert(c));
        Assert.Equal("Dashboard", Screen(c));

        // Each client keeps its own view of the table, so the round counts as over only when both
        // show a winner.
        Run(() => a.State["winners"]!.GetValue<int>() > 0 && b.State["winners"]!.GetValue<int>() > 0, 120, "the round ends", a, b, c);
        // Still two after a whole round, so no bot took a seat at the private table.
        Assert.Equal(2, a.State["seated"]!.GetValue<int>());

        var accounts = _host.Server.Services.GetRequiredService<AccountStore>();
        var ids = new[] { a, b }.Select(d => long.Parse(d.State["id"]!.GetValue<string>())).ToArray();
        var stats = new List<AccountStats>();
        // Filled in the order a, b; the choice of the winner further down relies on stats[0]
        // belonging to a.
        foreach (var id in ids) stats.Add(await accounts.StatsAsync(id));
        // A private round counts for both players under PrivatePlayed only and leaves the public
        // Played and Won at 0. The sum below then allows just one winner.
        Assert.All(stats, s => Assert.Equal((0, 0, 1), (s.Played, s.Won, s.PrivatePlayed)));
        Assert.Equal(1, stats.Sum(s => s.PrivateWon));

        // The card at the table shows the private round.
        a.Inside(_ => GS.SocketHandler_OnSocketEmit(EventNames.UserProfile, new() { ["userId"] = ids[0].ToString() }));
        Run(() => a.Inside(_ => ProfileUI.Inst) is not null, 20, "the card opens at the table", a, b, c);
        Run(() => a.Inside(_ => ProfileUI.Inst!.privatePlayTxt.Text) == "Game Played\n1", 10, "the card shows the private round", a, b);

        // The winner tops the chip list that the third player asks for.
        var winner = stats[0].PrivateWon == 1 ? a : b;
        var winnerName = winner.Inside(_ => GS.Inst.myProfile.userName);
        c.Inside(app => app.DashboardUI.OnUIClick("leaderboard"));
        Run(() => c.Inside(_ => LeaderboardUI.Inst?.currentType) == EventNames.LeaderBoard, 20, "the leaderboard opens", a, b, c);
        // Inactive cells and cells about to be destroyed are still among the children, so they are
        // left out before counting.
        var top = c.Inside(_ => LeaderboardUI.Inst!.leaderboardParent.Children
            .Where(n => n.ActiveSelf && !n.IsDestroying).Select(n => n.GetComponent<LeaderboardCell>()!.usernameTxt.Text).ToList());
        Assert.Equal(winnerName, top[0]);
        // The third player has an account but no round, and is listed as well.
        Assert.Equal(3, top.Count);
    }

    [Fact]
    public async Task A_rename_shows_on_the_dashboard_and_an_uploaded_picture_outlives_a_restart()
    {
        var picture = new byte[300 * 150 * 4];
        // Four bytes per pixel, red, green, blue and alpha; 255 makes each pixel opaque.
        for (var i = 0; i < picture.Length; i += 4) { picture[i] = 30; picture[i + 1] = 160; picture[i + 2] = 90; picture[i + 3] = 255; }
        var png = PngEncoder.Encode(Sprite.FromPixels("me", 300, 150, picture));
        string stored;
        // The block ends this client before the server restarts, so the second one can rely only
        // on what was saved.
        using (var d = Client("d", picker: new OnePicture(png)))
        {
            SignIn(d);
            d.Inside(app => app.DashboardUI.OnUIClick("profile"));
            Run(() => d.Inside(_ => ProfileUI.Inst) is not null, 20, "the card opens", d);
            d.Inside(_ =>
            {
                // The first "editname" click opens the name for editing and the second submits it,
                // so the text has to be set in between. U+202E reverses the direction of the text
                // after it; it must be dropped along with the outer spaces, which leaves
                // "Zedevil".
                var card = ProfileUI.Inst!;
                card.onUIClick("editname");
                card.nameField.Text = "  Zed\u202Eevil  ";
                card.onUIClick("editname");
            });
            Run(() => d.Inside(app => app.DashboardUI.userNameTxt.Text) == "Zedevil", 20, "the cleaned name shows in the header", d);

            d.Inside(_ =>
            {
                // The lock is lifted on the client first, so that the clicks on the picture
                // options below are let through.
                GS.Inst.isProfileLocked = false;
                ProfileUI.Inst!.onUIClick("editprofile");
                ProfileUI.Inst!.OnProfileOptionBtnClick("gallery");
            });
            // Having sent the change is not enough, since the answer may still be under way; the
            // client must also have stopped being busy.
            Run(() => d.CountSentChangeProfile() > 0 && !d.State["busy"]!.GetValue<bool>(), 20, "the picture is uploaded and linked", d);
            stored = d.Inside(_ => GS.Inst.myProfile.profileUrl);
            // The stored name is 32 hex digits with .png, so nothing of the player's own file name
            // is in it.
            Assert.Matches("^[0-9a-f]{32}\\.png$", stored);
        }

        await _host.RestartAsync();

        // The same name leads NewDriver to the same settings folder, so this client finds the
        // session that the first one saved.
        using var again = Client("d");
        SignIn(again);
        Assert.Equal(stored, again.Inside(_ => GS.Inst.myProfile.profileUrl));
        Assert.Equal("Zedevil", again.Inside(_ => GS.Inst.myProfile.userName));
        // The profile holds the picture's name before the pixels have arrived, so the sprite is
        // awaited separately.
        Run(() => again.Inside(app => app.DashboardUI.profileImg.icon.Sprite) is { HasPixels: true }, 20, "the picture loads", again);
        var shown = again.Inside(app => app.DashboardUI.profileImg.icon.Sprite!);
        // The 300 x 150 picture comes back with its longer side cut to 256 and its shape kept: 150
        // * 256 / 300 = 128.
        Assert.Equal((256, 128), (shown.Width, shown.Height));
    }

    // ---- helpers ------------------------------------------------------------------------------

    private static void SignIn(params TableDriver[] clients)
    {
        // A client that signed in before restores its session by itself.
        Run(() => clients.All(c => c.State["loginReady"]!.GetValue<bool>() || Screen(c) == "Dashboard"), 30, "the login screens show", clients);
        // Only clients still at the login press "guest"; a restored one is already on its
        // dashboard.
        foreach (var c in clients.Where(c => Screen(c) != "Dashboard")) c.Do("guest");
        // The screen alone is not enough: the client must also be idle and have its stakes, so
        // that the next click meets a dashboard that is filled.
        Run(() => clients.All(c => Screen(c) == "Dashboard" && !c.State["busy"]!.GetValue<bool>() && c.State["stakes"]!.GetValue<int>() > 0),
            30, "every client reaches the dashboard", clients);
    }

    /// <summary>
    /// The order matters: "join" brings up the panel that Inst refers to, and the code must be in
    /// the field before "joinRoom" reads it.
    /// </summary>
    private static void JoinByCode(TableDriver client, string code) => client.Inside(app =>
    {
        app.DashboardUI.OnUIClick("join");
        PrivateTableUI.Inst!.joinTableField.Text = code;
        PrivateTableUI.Inst!.onUIClick("joinRoom");
    });

    private static string Screen(TableDriver c) => c.State["screen"]!.GetValue<string>();

    /// <summary>
    /// Null when no alert is open. One that is being destroyed still hangs on the screen but no
    /// longer counts.
    /// </summary>
    private static string? Alert(TableDriver c) => c.Inside(app => app.MainScreen.Children
        .Select(n => n.GetComponent<AlertUI>()).FirstOrDefault(a => a is not null && !a.Node.IsDestroying)?.msg.Text);
}
