using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Client.Ui;

namespace Vellora.Client.Services;

/// <summary>
/// The advertising manager as the lobby and the alerts use it. Until an advert network is wired
/// in, no rewarded video is ever ready and banners are not shown.
/// </summary>
public sealed class AdsManager : SingleInstance<AdsManager>
{

    /// <summary>Called when the viewer has earned a rewarded video's reward.</summary>
    public Action? onRewardCompletCallback;



    public bool isRewardAdAvailable => false;

    public void showRewardAd()
    {
    }

    public void ADMOB_ShowBanner(BannerPosition position)
    {
    }

    /// <summary>The rewarded video finished with its reward.</summary>
    public void OnRewardedVideoCOMPLETE() => onRewardCompletCallback?.Invoke();
}
