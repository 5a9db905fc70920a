/*
 * Drives two clients in one process by stepping them in turn and reading each one's screens
 * through its own Inside call, since screens are reached through statics such as GS.Inst. Run is
 * the heart of it: it steps the given clients until a condition holds, so each action is followed
 * by a Run that waits for its effect on the other side. The single test is one long story in which
 * later steps rely on earlier ones, for example on the friendship made at the start and on screens
 * having been closed.
 */
using System.Net;
using System.Net.Sockets;
using Vellora.Client.Lobby;
using Vellora.Client.Session;
using Vellora.Client.Social;
using Vellora.EndToEnd.Tests.Table;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Requests;
using Microsoft.Extensions.DependencyInjection;
using Vellora.Server.Hosting;
using Vellora.Server.Storage;

namespace Vellora.EndToEnd.Tests.Social;

/// <summary>
/// Buddies and invitations on the real server with two headless clients: a request from the
/// profile card accepted on its card, both lists, an invitation to a private table accepted into
/// the seat without the code, and a block that swallows the next request.
/// </summary>
public sealed class BuddiesEndToEndTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vellora-e2e-buddies-" + Guid.NewGuid().ToString("N"));
    private VelloraServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        // The long round-start and turn times leave room to invite and seat the second player at
        // an otherwise quiet table.
        _server = await VelloraServer.StartAsync(new ServerOptions
        {
            Urls = $"http://127.0.0.1:{FreePort()}",
            DatabasePath = Path.Combine(_folder, "vellora.db"),
            ImageDirectory = Path.Combine(_folder, "images"),
            CipherKey = "e2e-buddy-key-0123456789abcdef01",
            CipherIv = "e2e-buddy-iv-012",
            RoundStartSeconds = 30,
            TurnSeconds = 30,
            LogToConsole = false,
        });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each client gets a folder of its own, so the two sign in as different guests.
    /// </summary>
    private TableDriver Client(string name) =>
        new(name, _server.ConfigAddress.ToString(), _server.BaseAddress.ToString(), _server.CipherKey, _server.CipherIv,
            Path.Combine(_folder, name), false, null);

    /// <summary>
    /// A card can appear on the dashboard or on the table screen, so the children of both are
    /// searched. Nodes being destroyed are skipped, which makes a dismissed card count as gone at
    /// once. ToList runs the query within Inside; left lazy, it would read the screens after the
    /// call had returned.
    /// </summary>
    private static List<BuddyReqCell> Cards(TableDriver c) => c.Inside(app =>
        new[] { app.DashboardUI.Node, GS.Inst.TableScreen! }.SelectMany(p => p.Children)
            .Where(n => !n.IsDestroying).Select(n => n.GetComponent<BuddyReqCell>()).OfType<BuddyReqCell>().ToList());

    /// <summary>
    /// Needs an open buddies screen, since BuddiesUI.Inst is dereferenced; callers wait for it to
    /// be non-null first.
    /// </summary>
    private static List<(string Name, int Online)> Buddies(TableDriver c) => c.Inside(_ => BuddiesUI.Inst!.buddieParent.Children
        .Where(n => !n.IsDestroying).Select(n => n.GetComponent<BuddieCell>()!.buddieDetail).Select(d => (d.userName, d.isOnline)).ToList());

    [Fact]
    public void Add_from_the_profile_accept_on_the_card_invite_to_a_private_table_and_block()
    {
        using var a = Client("a");
        using var b = Client("b");
        SignIn(a, b);
        var (aName, bName) = (a.Inside(_ => GS.Inst.myProfile.userName), b.Inside(_ => GS.Inst.myProfile.userName));
        var bId = b.State["id"]!.GetValue<string>();

        // A adds B from B's profile card.
        a.Inside(_ => GS.SocketHandler_OnSocketEmit(EventNames.UserProfile, new() { ["userId"] = bId }));
        // The text is null until the card is open, which simply counts as not yet.
        Run(() => a.Inside(_ => ProfileUI.Inst?._buddyTxt.Text) == "ADD\nBUDDY", 20, "B's card opens on A's dashboard", a, b);
        a.Inside(_ => ProfileUI.Inst!.onUIClick("buddy"));
        Run(() => Cards(b).Count == 1, 20, "B sees the request card", a, b);
        Assert.Equal("<color=yellow>" + aName + "</color> send you friend request!", b.Inside(_ => Cards(b)[0].msgTxt.Text));
        b.Inside(_ => Cards(b)[0].onBuddyOptionClick("acceptbuddyreq"));
        Run(() => Cards(b).Count == 0, 20, "the card goes", a, b);
        // The answer is on its way; the lists are asked for once the server has made the pair.
        var store = _server.Services.GetRequiredService<IBuddyStore>();
        var aId = long.Parse(a.State["id"]!.GetValue<string>());
        // The server's store is asked directly, because the vanished card proves only that B
        // answered. Run takes a synchronous condition, hence the blocking wait.
        Run(() => store.AreBuddiesAsync(aId, long.Parse(bId)).GetAwaiter().GetResult(), 20, "the server makes them buddies", a, b);

        // Both lists show the other, online.
        foreach (var (me, other) in new[] { (a, bName), (b, aName) })
        {
            me.Inside(app => app.DashboardUI.OnUIClick("buddies"));
            Run(() => me.Inside(_ => BuddiesUI.Inst) is not null && Buddies(me).Count == 1, 20, "the buddies screen lists the other", a, b);
            // The 1 is the online flag, so both the name and the presence of the other player are
            // checked.
            Assert.Equal((other, 1), Buddies(me)[0]);
            me.Inside(_ => BuddiesUI.Inst!.onBuddieOptionCLick("close"));
        }
        // The instances must be gone before the block list is opened further down, or its wait for
        // a non-null BuddiesUI.Inst could be met by the old screen.
        Run(() => a.Inside(_ => BuddiesUI.Inst) is null && b.Inside(_ => BuddiesUI.Inst) is null, 10, "the screens close", a, b);

        // A, alone at a private table, sees the code popup and invites B.
        a.Inside(app => app.DashboardUI.OnUIClick("private"));
        a.Inside(_ => PrivateTableUI.Inst!.onUIClick("createRoom"));
        Run(() => Screen(a) == "LudoPlay" && a.Inside(_ => PlayerInvitation.Inst) is not null, 20, "A sits alone with the code popup", a, b);
        // Kept to prove later that B landed at this very table and not at another one.
        var tableId = a.Inside(_ => GS.Inst.L_Table._id);
        a.Inside(_ => PlayerInvitation.Inst!.onBtnClick("close"));
        a.Inside(app => app.LPlayUI.OnUIClick("invite"));
        // Without a panel the count is null, and null == 1 is false, so the wait goes on until the
        // panel exists and lists one player.
        Run(() => a.Inside(_ => InviteUI.Inst?._cellParent.Children.Count(n => !n.IsDestroying)) == 1, 20, "A's invite panel lists B", a, b);
        a.Inside(_ =>
        {
            var cell = InviteUI.Inst!._cellParent.Children.Single().GetComponent<InviteCell>()!;
            Assert.Equal((bId, InviteCell.Online), (cell._id, cell.statusFlag.Color));
            // The cell has to be selected before submit, which acts on the selection.
            cell.onSelectClick();
            InviteUI.Inst.onUIClick("submit");
        });
        Run(() => Cards(b).Count == 1, 20, "B sees the invitation card", a, b);
        Assert.StartsWith("You have been invited to play by " + aName + ", for play game with\n", b.Inside(_ => Cards(b)[0].msgTxt.Text));
        b.Inside(_ => Cards(b)[0].onBuddyOptionClick("acceptinvitereq"));
        // Both sides are checked: B's own screen has changed, and A's table counts two seats.
        Run(() => Screen(b) == "LudoPlay" && a.State["seated"]!.GetValue<int>() == 2, 20, "B is seated at A's table", a, b);
        Assert.Equal(tableId, b.Inside(_ => GS.Inst.L_Table._id));

        // A blocks B; B's next request is answered as sent and reaches no one.
        a.Inside(_ => GS.SocketHandler_OnSocketEmit(EventNames.BlockUser, new BuddyTargetRequest(bId).ToJson()));
        // The block list is shown on the buddies screen, so the same helper reads it; its one
        // entry is now the blocked player.
        a.Inside(_ => GS.SocketHandler_OnSocketEmit(EventNames.BlockUserList, new()));
        Run(() => a.Inside(_ => BuddiesUI.Inst) is not null && Buddies(a).Count == 1, 20, "A's block list holds B", a, b);
        // B gets the usual success toast, so the block is not revealed to B.
        b.Inside(_ => GS.SocketHandler_OnSocketEmit(EventNames.AddBuddy, new BuddyTargetRequest(aId.ToString()).ToJson()));
        Run(() => b.Inside(_ => ToastShown()) == "Buddy request sent succesfully!", 20, "B hears the request was sent", a, b);
        a.Inside(_ => BuddiesUI.Inst!.onBuddieOptionCLick(BuddiesUI.Requests));
        // Waiting for the "No Requests" text makes sure the list has been answered; an empty list
        // alone could just mean that it is still loading.
        Run(() => a.Inside(_ => BuddiesUI.Inst!.noDataObj.ActiveSelf && BuddiesUI.Inst.msgText.Text == "No Requests"), 20,
            "A's requests list is empty", a, b);
        Assert.Empty(Cards(a));
        Assert.Empty(Buddies(a));
    }

    /// <summary>
    /// Returns the text of the first toast that is not being destroyed, or null when there is no
    /// layer or no toast.
    /// </summary>
    private static string? ToastShown() => Vellora.Client.Services.ToastHelper.Layer?.Children
        .Where(n => !n.IsDestroying).Select(n => n.GetComponentInChildren<Vellora.Engine.Label>()?.Text).FirstOrDefault();

    // ---- helpers ------------------------------------------------------------------------------

    private static void SignIn(params TableDriver[] clients)
    {
        // A client already on the dashboard is accepted too, and the next line then presses guest
        // for the others only.
        Run(() => clients.All(c => c.State["loginReady"]!.GetValue<bool>() || Screen(c) == "Dashboard"), 30, "the login screens show", clients);
        foreach (var c in clients.Where(c => Screen(c) != "Dashboard")) c.Do("guest");
        // Being on the dashboard is not enough: the client must also be idle and have its stakes,
        // which the private table step depends on.
        Run(() => clients.All(c => Screen(c) == "Dashboard" && !c.State["busy"]!.GetValue<bool>() && c.State["stakes"]!.GetValue<int>() > 0),
            30, "every client reaches the dashboard", clients);
    }

    private static string Screen(TableDriver c) => c.State["screen"]!.GetValue<string>();

    /// <summary>
    /// Steps all given clients until the condition holds, and fails with each client's log tail
    /// after the wall-clock limit. Clients whose reaction is awaited must be passed in, as the
    /// others stand still.
    /// </summary>
    private static void Run(Func<bool> condition, double wallSeconds, string what, params TableDriver[] clients)
    {
        var deadline = DateTime.UtcNow.AddSeconds(wallSeconds);
        var frame = 0;
        // The condition is tested on passes 0, 16, 32 and so on, with 16 steps of each client in
        // between, because evaluating it can be costlier than a frame. On the other passes ||
        // skips it. A condition that holds at the start returns without a step.
        while (frame++ % 16 != 0 || !condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"not within {wallSeconds} s: {what}\n" + string.Join("\n--\n", clients.Select(c => c.Name + ":\n" + c.LogTail())));
            foreach (var c in clients) c.Step();
        }
    }

    /// <summary>
    /// The system assigns the port for the request of 0; disposing the listener on return frees it
    /// for the server.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
