/*
 * Checks that free coins are paid only for a rewarded video that the server accepts as fully
 * watched. One guest goes through three attempts in order: a claim with no view, a view hurried by
 * the client's fast clock, and a view in real time. After each, the chip ledger is read straight
 * from the database, so a payment can't hide behind what the screen shows. The attempts share one
 * client and its alerts, so each must be cleared away before the next.
 */
using Microsoft.Extensions.DependencyInjection;
using Vellora.Client.Services;
using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Server.Hosting;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;

namespace Vellora.EndToEnd.Tests.Session;

public sealed class RewardedVideoEndToEndTests : IAsyncLifetime
{
    private readonly EndToEndServer _host = new("ads");

    public async Task InitializeAsync()
    {
        await _host.StartAsync(new ServerOptions
        {
            DatabasePath = _host.DatabasePath,
            LogToConsole = false,
            RewardedVideoSeconds = 1.5,
            FreeCoinsCooldownSeconds = 0,
        });
    }

    public async Task DisposeAsync() => await _host.StopAsync();

    /// <summary>
    /// An alert may hang under the dashboard or the main screen, and the dashboard's is read first.
    /// With neither open this is null, so a wait on a given text just goes on.
    /// </summary>
    private static string? AlertText(HeadlessClient c) =>
        c.App.DashboardUI.Node.Find("AlertUI/Obj/Panel/Message")?.GetComponent<Label>()?.Text
        ?? c.App.MainScreen.Find("AlertUI/Obj/Panel/Message")?.GetComponent<Label>()?.Text;

    private long LedgerFreeCoins(long userId)
    {
        using var c = _host.Server.Services.GetRequiredService<SqliteDatabase>().Open();
        using var q = c.CreateCommand();
        // With no matching rows SUM gives NULL, which the conversion below would reject; COALESCE
        // turns it into 0.
        q.CommandText = "SELECT COALESCE(SUM(delta), 0) FROM chip_ledger WHERE user_id = $u AND reason = 'free-coins';";
        q.Parameters.AddWithValue("$u", userId);
        return Convert.ToInt64(q.ExecuteScalar());
    }

    /// <summary>
    /// Goes the player's way: wait for a loaded video, open the free coins alert, step one frame,
    /// confirm, then wait for Playing. The 17 ms sleep per 1/60 s frame keeps the client from
    /// running ahead of real time while the video starts.
    /// </summary>
    private static RewardedVideoPanel StartVideo(HeadlessClient client)
    {
        client.Drive(() => AdsManager.Inst.isRewardAdAvailable, 10, "a rewarded video is loaded");
        client.App.DashboardUI.OnUIClick("freecoin");
        client.World.Step(1.0 / 60);
        client.App.DashboardUI.Node.Find("AlertUI")!.GetComponent<AlertUI>()!.onUIClick("freecoins");
        client.Drive(() => RewardedVideoPanel.Inst is { phase: RewardedVideoPanel.Phase.Playing }, 10, "the video starts with its ticket",
            () => Thread.Sleep(17));
        return RewardedVideoPanel.Inst!;
    }

    [Fact]
    public async Task A_house_video_watched_to_the_end_credits_the_bonus_on_the_server_the_ledger_and_the_header_and_a_bare_claim_is_refused()
    {
        // A device that has run the game before: the app-open card greets returning players only.
        var settings = new Vellora.Engine.SettingsStore(Path.Combine(_host.Folder, "settings.json"));
        settings.SetString("device_id", Guid.NewGuid().ToString("D"));
        settings.Flush();
        // Giving a primary fill is what makes HeadlessClient build the advert networks; the backup
        // keeps its default fill of 0.
        using var client = new HeadlessClient(_host.Server.ConfigAddress, _host.Server.BaseAddress, _host.Server.CipherKey, _host.Server.CipherIv,
            Path.Combine(_host.Folder, "settings.json"), _host.Folder, primaryAdFill: 1);
        client.Drive(() => client.App.LoginUI.IsShown && client.App.LoginUI.splashUI.LocalScale.X == 0, 20, "the login screen shows");
        client.App.LoginUI.OnUIBtnCLick("guest");
        client.Drive(() => client.App.DashboardUI.IsShown && client.App.DashboardUI.userCoinTxt.Text == "5,000", 20, "the guest is on the dashboard");
        var userId = long.Parse(client.App.GS.myProfile._id);

        // The app-open card shows once, then goes away with CONTINUE.
        client.Drive(() => client.World.Root.Find("HouseAppOpen") is not null, 10, "the app-open card shows");
        client.World.Root.Find("HouseAppOpen/close")!.GetComponent<Button>()!.Click();

        // A claim without a completed view is refused and pays nothing.
        GS.SocketHandler_OnSocketEmit(EventNames.CollectBonus, []);
        client.Drive(() => AlertText(client) == AccountRequests.NoCompletedViewMessage, 10, "the bare claim is refused");
        Assert.Equal(0, LedgerFreeCoins(userId));
        // Left open, this alert could be read in place of the next refusal, so both possible
        // parents are cleared.
        client.App.DashboardUI.Node.Find("AlertUI")?.Destroy();
        client.App.MainScreen.Find("AlertUI")?.Destroy();

        // This client's clock runs ahead of the wall clock: its countdown ends early, and the server,
        // going by its own clock, refuses the view.
        var panel = StartVideo(client);
        // No sleep here, so frames may run at four times wall speed or more: the 1.5 s countdown
        // can end after about 0.4 s of real time.
        client.Drive(() => AlertText(client) == AccountRequests.ViewTooShortMessage, 10, "the hurried view is refused");
        // A refused view leaves the panel in Checking, not Earned, so closing it pays nothing.
        Assert.Equal(RewardedVideoPanel.Phase.Checking, panel.phase);
        panel.Close();
        client.App.DashboardUI.Node.Find("AlertUI")?.Destroy();
        client.App.MainScreen.Find("AlertUI")?.Destroy();
        client.World.Step(1.0 / 60);
        Assert.Equal(0, LedgerFreeCoins(userId));

        // Watched in real time, the view is accepted and the reward is delivered when the panel closes.
        panel = StartVideo(client);
        Assert.StartsWith("Reward in ", panel.countdown.Text);
        // The countdown takes 90 frames of 1/60 s; at 17 ms or more each, that is at least 1.53 s
        // of real time, just over the 1.5 s set on the server.
        client.Drive(() => panel.phase == RewardedVideoPanel.Phase.Earned, 10, "the server accepts the view",
            () => Thread.Sleep(17));
        Assert.Equal("COLLECT", panel.closeCaption.Text);
        // Earned is not yet paid: the ledger moves only after the panel is closed.
        Assert.Equal(0, LedgerFreeCoins(userId));
        panel.Close();

        client.Drive(() => client.App.DashboardUI.userCoinTxt.Text == "6,000", 10, "the header shows the bonus");
        // The 1,000 bonus on the starting 5,000 must agree in three places: the header, the ledger
        // and the stored account.
        Assert.Equal(1000, LedgerFreeCoins(userId));
        Assert.Equal(6000, (await _host.Server.Services.GetRequiredService<AccountStore>().GetAsync(userId))!.Chips);
    }
}
