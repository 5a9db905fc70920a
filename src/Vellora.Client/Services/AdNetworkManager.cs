using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Engine.Platform;

namespace Vellora.Client.Services;

/// <summary>
/// What both network managers share: the network's notices reach the frame loop through the
/// world's inbox (networks may report on any thread) and only set flags or start loads.
/// </summary>
public abstract class AdNetworkManager<T> : SingleInstance<T> where T : AdNetworkManager<T>
{
    protected IAdNetwork? network;

    /// <summary>The callback handed over with the current rewarded video.</summary>
    public OnRewardedVideoCOMPLETE? onRewardCompletCallback;

    /// <summary>The player has earned the reward of the current video.</summary>
    public bool rewardFinish;

    protected static GS gs => GS.Inst;

    /// <summary>The network this manager drives; null leaves the manager idle.</summary>
    public void Attach(IAdNetwork? adNetwork)
    {
        network = adNetwork;
        if (network is null)
            return;
        network.Loaded += kind => Post(() => OnLoaded(kind));
        network.Failed += (kind, why) => Post(() => OnFailed(kind, why));
        network.Opened += kind => Post(() => OnOpened(kind));
        network.Closed += kind => Post(() =>
        {
            _onScreen.Remove(kind);
            OnClosed(kind);
        });
        network.Rewarded += () => Post(OnRewarded);
    }

    private void Post(Action action)
    {
        if (Node.World is { } world)
            world.Inbox.Post(action);
    }

    public bool IsRewardReady => network?.IsLoaded(AdKind.RewardedVideo) == true;

    // Full-screen adverts shown and not yet reported closed.
    private readonly HashSet<AdKind> _onScreen = [];

    /// <summary>A full-screen advert of this network is on screen.</summary>
    public bool IsShowingFullScreen => _onScreen.Count > 0;

    /// <summary>Notes a full-screen advert the network just put up.</summary>
    protected void Shown(AdKind kind) => _onScreen.Add(kind);

    /// <summary>Takes this network's interstitial off the screen, if one is up.</summary>
    public void DismissInterstitial()
    {
        if (_onScreen.Contains(AdKind.Interstitial))
            network?.Dismiss(AdKind.Interstitial);
    }

    public bool ShowInterstitial()
    {
        if (network is null || !network.Supports(AdKind.Interstitial))
            return false;
        if (network.IsLoaded(AdKind.Interstitial) && network.Show(AdKind.Interstitial))
        {
            Shown(AdKind.Interstitial);
            return true;
        }
        network.Load(AdKind.Interstitial);
        return false;
    }

    /// <summary>Shows the rewarded video with <paramref name="relay"/> kept for its reward; false (and a new load) when none is ready.</summary>
    public bool ShowRewardVideo(OnRewardedVideoCOMPLETE relay)
    {
        if (network is null || !network.Supports(AdKind.RewardedVideo))
            return false;
        if (network.IsLoaded(AdKind.RewardedVideo))
        {
            onRewardCompletCallback = relay;
            rewardFinish = false;
            if (network.Show(AdKind.RewardedVideo))
            {
                Shown(AdKind.RewardedVideo);
                return true;
            }
        }
        network.Load(AdKind.RewardedVideo);
        return false;
    }

    protected void LoadIfSupported(AdKind kind)
    {
        if (network?.Supports(kind) == true)
            network.Load(kind);
    }

    protected virtual void OnLoaded(AdKind kind) { }

    /// <summary>A load that found no advert is tried again later; otherwise one empty answer would leave the slot empty for the run.</summary>
    protected virtual void OnFailed(AdKind kind, string why)
    {
        gs.Log(GetType().Name + ": " + kind + " failed: " + why);
        if (kind == AdKind.RewardedVideo)
            Invoke(() => network?.Load(AdKind.RewardedVideo), RetrySeconds);
    }

    /// <summary>How long an empty rewarded slot waits before asking its network again.</summary>
    public const double RetrySeconds = 5;

    protected virtual void OnOpened(AdKind kind) { }

    protected abstract void OnClosed(AdKind kind);

    protected abstract void OnRewarded();
}
