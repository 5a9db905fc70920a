using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Client.Ui;

namespace Vellora.Client.Services;

/// <summary>
/// The advertising manager as the lobby, the profile and the alerts use it. Until an advert
/// network is wired in (<see cref="Network"/>), no rewarded video is ever ready and banners are
/// not shown.
/// </summary>
public sealed class AdsManager : SingleInstance<AdsManager>
{
    /// <summary>Called when the viewer has earned a rewarded video's reward.</summary>
    public Action? onRewardCompletCallback;

    private IAdNetwork? _network;

    /// <summary>The network that serves rewarded videos; null while there is none.</summary>
    public IAdNetwork? Network
    {
        get => _network;
        set
        {
            if (_network != null)
                _network.Rewarded -= OnRewarded;
            _network = value;
            if (_network != null)
                _network.Rewarded += OnRewarded;
        }
    }

    public bool isRewardAdAvailable => _network?.IsLoaded(AdKind.RewardedVideo) ?? false;

    public void showRewardAd() => _network?.Show(AdKind.RewardedVideo);

    public void ADMOB_ShowBanner(BannerPosition position)
    {
    }

    public void ADMOB_BannerVisibility(bool visible, bool destroy)
    {
    }

    public void showInterstitialAd()
    {
    }

    // A network may report on any thread; the reward is acted on in the frame loop.
    private void OnRewarded()
    {
        if (Node.World is { } world)
            world.Inbox.Post(OnRewardedVideoCOMPLETE);
    }

    /// <summary>The rewarded video finished with its reward.</summary>
    public void OnRewardedVideoCOMPLETE() => onRewardCompletCallback?.Invoke();
}
