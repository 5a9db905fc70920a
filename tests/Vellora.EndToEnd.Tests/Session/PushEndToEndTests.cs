/*
 * Runs the push mailbox and the chip accounts end to end: a real server, and headless clients
 * started one after another on the same folder. A test first signs a guest in twice, so that the
 * server knows its device token, then starts a further client as that same guest. The tests cover
 * an invitation posted while the player is offline, a server stopped in mid-round, and a player
 * who leaves before the round is settled. Each test gets a fresh folder, port and server from
 * InitializeAsync, and DisposeAsync takes them down.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Vellora.Client.Session;
using Vellora.Client.Table;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Server.Hosting;
using Vellora.Server.Social;
using Vellora.Server.Storage;

namespace Vellora.EndToEnd.Tests.Session;

public sealed class PushEndToEndTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vellora-e2e-push-" + Guid.NewGuid().ToString("N"));
    private int _port;
    private VelloraServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        // Port 0 lets the system pick a free port. The listener is closed before the server binds
        // it, and the number is kept so that a restarted server has the same address.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            _port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        _server = await StartServerAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // The server is disposed first, as it works on the database in this folder; a folder that
        // still can't be deleted doesn't fail the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Called again for a restart, it finds the same database, port and keys. Rounds start quickly,
    /// while a 60 s turn and 30 s of bot thinking outlast the 20 s waits that follow a round's
    /// start.
    /// </summary>
    private Task<VelloraServer> StartServerAsync() => VelloraServer.StartAsync(new ServerOptions
    {
        Urls = $"http://127.0.0.1:{_port}",
        DatabasePath = Path.Combine(_folder, "vellora.db"),
        LogToConsole = false,
        CipherKey = "e2e-push-key-0123456789abcdefghi",
        CipherIv = "e2e-push-iv-0123",
        RoundStartSeconds = 0.5,
        BotFillSeconds = 0.3,
        TurnSeconds = 60,
        BotThinkSeconds = 30,
    });

    /// <summary>
    /// Clients share the settings file and the token folder, so a later one comes back as the same
    /// guest. Dispose one before building the next.
    /// </summary>
    private HeadlessClient NewClient() => new(_server.ConfigAddress, _server.BaseAddress, _server.CipherKey, _server.CipherIv,
        Path.Combine(_folder, "settings.json"), _folder, push: true);

    private static bool OnDashboard(HeadlessClient c) =>
        c.App.DashboardUI.IsShown && c.App.GS._gameState == UIState.Dashboard && !c.App.Preloader.IsShown;

    /// <summary>A guest whose device token the server has bound at a login.</summary>
    private long SignInWithBoundToken()
    {
        using (var first = NewClient())
        {
            first.Drive(() => first.App.LoginUI.IsShown && first.App.LoginUI.splashUI.LocalScale.X == 0, 20, "the login screen shows");
            first.App.LoginUI.OnUIBtnCLick("guest");
            first.Drive(() => OnDashboard(first) && first.App.GS.firebaseTokenId.Length > 0, 20, "signed in with a push token");
        }
        // The first client stops once it holds a token, which may be after its login went out.
        // This second start logs in from the saved settings, and the assertion proves that the
        // token went with it.
        using var second = NewClient();
        second.Drive(() => OnDashboard(second), 20, "the saved login");
        Assert.Contains(second.SentData("GAME_LOGIN"), l => ((string?)l["firebaseTokenId"])?.Length > 0);
        return long.Parse(second.App.GS.myProfile._id);
    }

    [Fact]
    public async Task An_invitation_to_an_offline_player_arrives_as_a_push_at_the_next_start_and_rides_on_a_login()
    {
        var userId = SignInWithBoundToken();
        await _server.Services.GetRequiredService<IInvitationMailbox>().PostAsync(userId,
            new JsonObject { ["type"] = "PLAY_INVITATION", ["tableId"] = "t-e2e", ["senderUser"] = "Ada" });

        using var third = NewClient();
        bool Carried() => third.SentData("GAME_LOGIN").Any(l => (string?)l["notificationData"]?["tableId"] == "t-e2e");
        // The push can win or lose the race with this start's login: either the login already
        // carries the table id, or the client holds it in notificationData on the dashboard.
        third.Drive(() => Carried() || (OnDashboard(third) && (string?)third.App.GS.notificationData?["tableId"] == "t-e2e"),
            20, "the invitation arrives as a push");
        // It came after this start's login: it waits for the next one.
        if (!Carried()) third.App.LoginUI.LoginUser();
        third.Drive(() => Carried() && OnDashboard(third), 20, "a login carries the invitation");
        third.App.LoginUI.LoginUser();
        third.Drive(() => third.SentData("GAME_LOGIN").Count >= 2 && OnDashboard(third), 20, "another login");
        // Single fails on none as well as on a repeat, so just one of the logins sent by now may
        // hold the invitation.
        Assert.Single(third.SentData("GAME_LOGIN"), l => (string?)l["notificationData"]?["tableId"] == "t-e2e");
    }

    [Fact]
    public async Task A_shutdown_mid_round_refunds_the_held_boots_keeps_the_books_and_the_player_sees_the_refund_alert()
    {
        var userId = SignInWithBoundToken();
        var bank = _server.Services.GetRequiredService<IChipBank>();
        long total;
        using (var player = NewClient())
        {
            player.Drive(() => OnDashboard(player), 20, "the saved login");
            player.App.DashboardUI.OnUIClick("playnow");
            player.Drive(() => player.App.GS.tableStatus == "RoundStarted", 30, "the round starts with the boot held");
            // Bots joined by now; held boots have not moved yet.
            total = await bank.TotalChipsAsync();
            await _server.DisposeAsync();
            player.Drive(() => player.App.GS.isSocketDisconnect || !player.Socket.Connected, 20, "the server is gone");
        }

        _server = await StartServerAsync();
        // The earlier bank belongs to the disposed server, so it is resolved again. Equal totals
        // show that the refund neither made nor lost chips, and 5,000 that the player got the
        // whole boot back.
        bank = _server.Services.GetRequiredService<IChipBank>();
        Assert.Equal(total, await bank.TotalChipsAsync());
        Assert.Equal(5_000, (await bank.GetAccountAsync(userId))!.Chips);

        using var back = NewClient();
        // The alert's node is missing until it opens; the null-conditional chain makes that count
        // as not yet.
        back.Drive(() => back.App.MainScreen.Find("AlertUI/Obj/Panel/Message")?.GetComponent<Label>()?.Text is { } text
                         && text.Contains("was refunded", StringComparison.Ordinal), 20, "the refund alert shows");
        Assert.Equal("ALERT", back.App.MainScreen.Find("AlertUI/Obj/Panel/Title")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_player_who_leaves_mid_round_gets_its_reveal_by_push_and_the_check_passes()
    {
        SignInWithBoundToken();
        using var player = NewClient();
        player.Drive(() => OnDashboard(player), 20, "the saved login");
        player.App.DashboardUI.OnUIClick("playnow");
        player.Drive(() => player.App.GS.tableStatus == "RoundStarted", 30, "the round starts with the boot held");
        // One seed goes out for the round; it is looked up in the reveal below, which ties the
        // revealed round to the one played here.
        Assert.Single(player.SentData(EventNames.RoundSeed));

        // Only bots are left: the table gives the round to the one ahead and settles it, unheard by us.
        GS.SocketHandler_OnSocketEmit(EventNames.LeaveTable, new JsonObject());
        var record = player.App.Scope.Shared<FairDiceRecord>();
        player.Drive(() => record.History.Count > 0, 20, "the round's reveal arrives by push");

        var round = record.History[0];
        Assert.True(round.Verdict.Verified, round.Verdict.Problem);
        Assert.NotNull(round.FirstSeat);
        Assert.Contains(round.RoundSeeds!, s => s.Seed == (string?)player.SentData(EventNames.RoundSeed)[0]["rs"]);
        // The pushed reveal is filed in History only; Last stays unset.
        Assert.Null(record.Last);
    }
}
