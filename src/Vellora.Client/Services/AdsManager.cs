using Vellora.Engine;
using Vellora.Engine.Platform;

namespace Vellora.Client.Services;

/// <summary>
/// The advertising manager as the lobby and the alerts use it. Until an advert network is wired
/// in, no rewarded video is ever ready and banners are not shown.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public static AdsManager Inst { get; private set; } = null!;

    /// <summary>Called when the viewer has earned a rewarded video's reward.</summary>
    public Action? onRewardCompletCallback;

    internal static void Reset() => Inst = null!;

    protected override void Awake() => Inst = this;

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
