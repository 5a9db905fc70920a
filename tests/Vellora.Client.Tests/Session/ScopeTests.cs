/*
 * Runs two harnesses side by side and checks that static Inst lookups, server events, clicks and
 * table state stay with the client they belong to. Inst answers for the scope that is current: by
 * default that of the client built last, and inside a using block on App.Scope.Enter() that of the
 * client entered. The tests act on one client and then look at both.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Lobby;
using Vellora.Client.Session;
using Vellora.Client.Table;
using Vellora.Client.Tests.Harness;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Session;

/// <summary>Two clients on one thread, stepped in turn: neither reaches the other's state.</summary>
public sealed class ScopeTests : IDisposable
{
    /// <summary>
    /// Field initializers run in the order written, so _b is built last and is the current client;
    /// swapping the two would break the checks on GS.Inst outside a scope.
    /// </summary>
    private readonly ClientHarness _a = new();
    private readonly ClientHarness _b = new();

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
    }

    private static string? Toast(ClientHarness h) => h.App.Overlays.Find("Toasts/Toast/Text")?.GetComponent<Label>()?.Text;

    private void SignInBoth()
    {
        _a.SignInAsGuest();
        _b.SignInAsGuest();
    }

    [Fact]
    public void Each_client_reaches_its_own_single_instances_inside_its_scope()
    {
        // The client built last is current for the code that built it.
        Assert.Same(_b.GS, GS.Inst);
        using (_a.App.Scope.Enter())
        {
            Assert.Same(_a.GS, GS.Inst);
            Assert.Same(_a.App.SocketHandler, SocketHandler.Inst);
            Assert.Same(_a.App.LoginUI, LoginUI.Inst);
            Assert.Same(_a.App.DashboardUI, DashboardUI.Inst);
            Assert.Same(_a.App.LPlayUI, LPlayUI.Inst);
            Assert.Same(_a.App.Preloader, Preloader.Inst);
            Assert.NotNull(DiceScript.Inst);
            Assert.Same(_a.World, DiceScript.Inst!.World);
        }
        // Leaving the block brings back the client that was current before it.
        Assert.Same(_b.GS, GS.Inst);
        Assert.NotSame(_a.GS.SFX, _b.GS.SFX);
    }

    [Fact]
    public void Server_events_and_clicks_reach_only_the_client_they_are_meant_for()
    {
        SignInBoth();
        _a.Receive(EventNames.GameLogin, ClientHarness.LoginData(name: "Ann", chips: 700));
        _b.Receive(EventNames.GameLogin, ClientHarness.LoginData(name: "Ben", chips: 900));
        // Both responses are in before either client steps, and the clients step in the opposite
        // order, so a mix-up would show as the wrong name or chips.
        _b.Step();
        _a.Step();
        Assert.Equal("Ann", _a.GS.myProfile.userName);
        Assert.Equal("Ben", _b.GS.myProfile.userName);
        Assert.Equal(700, _a.GS.myProfile.chips);
        Assert.Equal(900, _b.GS.myProfile.chips);

        // A toast raised by a server event shows on that client's overlays only.
        _a.Receive(EventNames.AddBuddy, new JsonObject());
        _a.Step();
        Assert.Equal("Buddy request sent succesfully!", Toast(_a));
        Assert.Null(Toast(_b));

        // Quick play from one dashboard: its busy overlay, its socket, nothing on the other.
        _a.Receive(EventNames.TableList, new JsonArray(100, 500));
        _a.Step();
        // Sign-in has already sent messages from _b, so the check is that this count does not
        // grow.
        int sentByB = _b.Sent().Count;
        // The click is called directly from the test, where _b is current; without entering the
        // scope, Inst lookups behind it would reach _b.
        using (_a.App.Scope.Enter())
        {
            _a.App.DashboardUI.OnUIClick("playnow");
        }
        Assert.Single(_a.Sent(EventNames.SelectTableAndJoin));
        Assert.Equal(sentByB, _b.Sent().Count);
        Assert.True(_a.App.Preloader.IsShown);
        Assert.False(_b.App.Preloader.IsShown);
    }

    [Fact]
    public void A_table_opened_on_one_client_leaves_the_other_on_its_dashboard()
    {
        SignInBoth();
        _a.Receive(EventNames.GT, new JsonObject
        {
            ["_id"] = "t1",
            ["ms"] = 2,
            ["bv"] = 100,
            ["tst"] = "",
            ["pi"] = new JsonArray(new JsonObject { ["_id"] = "u1", ["si"] = 0, ["name"] = "Ann", ["chips"] = 500, ["pp"] = "1" }),
        });
        _a.Step(5);
        // The other client gets the same number of frames, so a leaked table would have had time
        // to open there.
        _b.Step(5);
        Assert.Equal(UIState.LudoPlay, _a.GS._gameState);
        Assert.Equal(UIState.Dashboard, _b.GS._gameState);
        // A seat counts as taken when its user id is not empty; the message seats one player.
        Assert.Equal(1, _a.App.LPlayUI.LPlayerList.Count(s => s._playerData.userID.Length > 0));
        Assert.Equal(0, _b.App.LPlayUI.LPlayerList.Count(s => s._playerData.userID.Length > 0));
    }
}
