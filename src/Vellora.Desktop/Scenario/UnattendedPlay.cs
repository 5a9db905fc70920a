using Vellora.Client.Lobby;
using Vellora.Client.Session;
using Vellora.Client.Table;
using Vellora.Engine;

namespace Vellora.Desktop.Scenario;

/// <summary>
/// With --autoplay the game plays from start to stop with nobody at the keyboard: it signs in as
/// a guest when no login is saved, takes quick play from the dashboard, lets the table play every
/// turn and stays for the next round, and closes what a player would close (adverts and plain
/// alerts). A notice that blocks the game (an update, maintenance) is left up. Everything goes
/// through the buttons a player taps.
/// </summary>
public sealed class UnattendedPlay
{
    /// <summary>How long a step waits before it is tried again (a lost answer, a refused seat).</summary>
    public const double RetrySeconds = 10;

    private static readonly string[] Adverts = ["HouseAppOpen", "HouseInterstitial"];

    private readonly World _world;
    private readonly Action<string> _log;
    private double _lastAct = double.NegativeInfinity;

    public UnattendedPlay(World world, Action<string> log)
    {
        _world = world;
        _log = log;
    }

    /// <summary>Rounds whose result this run has seen.</summary>
    public int Results { get; private set; }

    private bool _resultSeen;

    public void Update(double now)
    {
        var gs = GS.Inst;
        if (gs is null || DownloadPopup.Inst is not null) return;
        var resultUp = L_WinUI.Inst is not null;
        if (resultUp && !_resultSeen) Results++;
        _resultSeen = resultUp;
        if (now - _lastAct < 0.5) return;
        if (CloseAdvertOrAlert(gs))
        {
            _lastAct = now;
            return;
        }
        switch (gs._gameState)
        {
            case UIState.Login when LoginUI.Inst is { IsShown: true } login && login.splashUI.LocalScale.X == 0
                                    && now - _lastAct >= RetrySeconds:
                _log("autoplay: signing in as a guest");
                login.OnUIBtnCLick("guest");
                _lastAct = now;
                break;
            case UIState.Dashboard when gs._config.tableList.Count > 0 && now - _lastAct >= RetrySeconds:
                _log("autoplay: quick play");
                DashboardUI.Inst.OnUIClick("playnow");
                _lastAct = now;
                break;
        }
    }

    /// <summary>Closes one house advert or one alert with a single button, as a player would.</summary>
    private bool CloseAdvertOrAlert(GS gs)
    {
        foreach (var name in Adverts)
        {
            if (_world.Root.Find(name + "/close")?.GetComponent<Button>() is { CanClick: true } close)
            {
                _log($"autoplay: closed the {name} advert");
                return close.Click();
            }
        }
        foreach (var parent in new[] { gs.mainScreen, DashboardUI.Inst?.Node })
        {
            if (parent is null) continue;
            foreach (var child in parent.Children)
            {
                if (child.GetComponent<AlertUI>() is { } alert && !child.IsDestroying && !child.IsDestroyed
                    && alert.btnList.Count(b => b.Node.ActiveSelf) == 1 && alert.btnList.First(b => b.Node.ActiveSelf) is { CanClick: true } only)
                {
                    _log("autoplay: dismissed \"" + alert.msg.Text + "\"");
                    return only.Click();
                }
            }
        }
        return false;
    }
}
