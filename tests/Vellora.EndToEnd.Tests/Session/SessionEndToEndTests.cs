/*
 * Checks that a guest's session survives a client restart, a server restart and long silence on
 * the connection. The server can be stopped and started again on the same port, database and
 * cipher pair, and clients share one settings file, so a later client or server picks up where the
 * earlier one ended. Logins are counted per client through its recording socket, which shows
 * whether a reconnect really signed in again. Waits on World.Clock measure client time, which can
 * run faster than the wall clock.
 */
using System.Net;
using System.Net.Sockets;
using Vellora.Client.Session;
using Vellora.Protocol;
using Vellora.Server.Hosting;

namespace Vellora.EndToEnd.Tests.Session;

public sealed class SessionEndToEndTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vellora-e2e-session-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept for the whole test, because a client that reconnects on its own looks for the server at
    /// the address it already has.
    /// </summary>
    private int _port;
    private VelloraServer _server = null!;

    private string SettingsPath => Path.Combine(_folder, "settings.json");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _port = FreePort();
        _server = await StartServerAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // A file still in use may keep the folder from being deleted; that does not count as a
        // test failure.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The default interval of 2.5 s gives many pings within a test; the long-interval test passes
    /// 60,000 ms instead.
    /// </summary>
    private Task<VelloraServer> StartServerAsync(int pingIntervalMs = 2500) => VelloraServer.StartAsync(new ServerOptions
    {
        PingIntervalMs = pingIntervalMs,
        Urls = $"http://127.0.0.1:{_port}",
        DatabasePath = Path.Combine(_folder, "vellora.db"),
        ImageDirectory = Path.Combine(_folder, "images"),
        // The same secrets after a restart, as a real deployment keeps them.
        CipherKey = "e2e-session-key-0123456789abcdef",
        CipherIv = "e2e-session-iv-0",
    });

    /// <summary>
    /// Binding to port 0 lets the system choose. The listener is released on return, so that the
    /// server can take the port.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private HeadlessClient NewClient() => new(_server.ConfigAddress, _server.BaseAddress, _server.CipherKey, _server.CipherIv,
        SettingsPath, _folder);

    private static bool OnDashboard(HeadlessClient c) =>
        c.App.DashboardUI.IsShown && c.App.GS._gameState == UIState.Dashboard && !c.App.Preloader.IsShown;

    [Fact]
    public async Task A_guest_signs_in_is_restored_on_restart_and_comes_back_after_the_server_did()
    {
        string name;
        using (HeadlessClient first = NewClient())
        {
            first.Drive(() => first.App.LoginUI.IsShown && first.App.LoginUI.splashUI.LocalScale.X == 0, 20,
                "a fresh store shows the login screen");
            // With no stored session, nothing may be sent until the player picks a way to sign in.
            Assert.Equal(0, first.CountSent(EventNames.GameLogin));

            first.App.LoginUI.OnUIBtnCLick("guest");
            first.Drive(() => OnDashboard(first), 20, "the guest reaches the dashboard");
            name = first.App.GS.myProfile.userName;
            Assert.NotEmpty(name);
            // The header may shorten a long name, so the first seven characters are compared.
            // Math.Min keeps the range valid for shorter names: a name of five is compared whole.
            Assert.StartsWith(name[..Math.Min(7, name.Length)], first.App.DashboardUI.userNameTxt.Text);
            Assert.Equal("5,000", first.App.DashboardUI.userCoinTxt.Text);
            Assert.Equal(GameSession.guest, first.App.GS.session);
        }

        using HeadlessClient second = NewClient();
        bool loginScreenSeen = false;
        // Looked at on each frame, since a login screen that flashed up and vanished would not be
        // visible once the dashboard is there. A splash scale of 0 means the splash no longer
        // covers it.
        second.Drive(() => OnDashboard(second), 20, "the stored session goes straight to the dashboard",
            () => loginScreenSeen |= second.App.LoginUI.IsShown && second.App.LoginUI.splashUI.LocalScale.X == 0);
        Assert.False(loginScreenSeen, "the login screen was shown to a returning guest");
        Assert.Equal(name, second.App.GS.myProfile.userName);
        Assert.Equal(1, second.CountSent(EventNames.GameLogin));

        await _server.StopAsync();
        second.Drive(() => second.App.NetworkPreloader.IsShown, 20, "the network-lost indicator comes up");
        second.Drive(() => second.App.GS.onceTry, 10, "the reconnect cycle runs");

        _server = await StartServerAsync();
        // The test gives no input here. All three conditions are needed, as the dashboard state
        // alone could date from before the loss.
        second.Drive(() => OnDashboard(second) && !second.App.NetworkPreloader.IsShown && !second.App.GS.isSocketDisconnect,
            40, "the client is back on the dashboard on its own");
        // One login came from the start and one from the reconnect; a third would mean a repeated
        // sign-in.
        Assert.Equal(2, second.CountSent(EventNames.GameLogin));
        Assert.Equal(name, second.App.GS.myProfile.userName);

        // A quiet connection stays up: heartbeats are answered and nothing counts as lost.
        double until = second.World.Clock.RealTime + 20;
        // At the cap of four times wall speed, 20 s of client time take about 5 s, well within the
        // limit of 30.
        second.Drive(() => second.World.Clock.RealTime >= until, 30, "twenty quiet seconds",
            () => Assert.False(second.App.GS.isSocketDisconnect, "a quiet connection counted as lost"));
        Assert.Equal(2, second.CountSent(EventNames.GameLogin));
    }

    [Fact]
    public async Task A_server_with_a_long_ping_interval_keeps_its_connection()
    {
        // The server pings once a minute: the client's clock runs several times faster than the
        // wall clock, so a minute of its time passes between two pings of the server.
        await _server.DisposeAsync();
        // The first server is replaced before any client exists, so the client's whole connection
        // uses the long interval.
        _server = await StartServerAsync(pingIntervalMs: 60_000);
        using HeadlessClient client = NewClient();
        client.Drive(() => client.App.LoginUI.IsShown && client.App.LoginUI.splashUI.LocalScale.X == 0, 20, "the login screen");
        client.App.LoginUI.OnUIBtnCLick("guest");
        client.Drive(() => OnDashboard(client), 20, "the guest reaches the dashboard");

        double until = client.World.Clock.RealTime + 60;
        // At full speed 60 client seconds take about 15 wall seconds. Even the 40 s limit is
        // shorter than the ping interval, so the silence lasts throughout.
        client.Drive(() => client.World.Clock.RealTime >= until, 40, "a minute without a server ping",
            () => Assert.False(client.App.GS.isSocketDisconnect, "a healthy connection counted as lost"));
        Assert.True(client.Socket.Connected);
        // A single login rules out a silent drop and reconnect in between.
        Assert.Equal(1, client.CountSent(EventNames.GameLogin));
    }
}
