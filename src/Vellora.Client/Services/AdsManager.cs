using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine.Platform;

namespace Vellora.Client.Services;

/// <summary>Runs when the viewer has earned a rewarded video's reward.</summary>
public delegate void OnRewardedVideoCOMPLETE();

/// <summary>
/// The one entry point for adverts: interstitials and rewarded videos from the network the
/// priority names, or at once from the other when that one has nothing ready; banners from the
/// primary network only. The screen's reward callback runs from the networks' per-frame checks.
/// </summary>
public sealed class AdsManager : SingleInstance<AdsManager>
{
    /// <summary>The callback of the screen offering the video; it stays set until replaced.</summary>
    public OnRewardedVideoCOMPLETE? onRewardCompletCallback;

    /// <summary>What the next rewarded video is watched for, set with the callback; the server checks free coins before the video plays.</summary>
    public string rewardPurpose = "";

    public AdmobAdManagar? _admob_manager;
    public SecondaryAdManager? _secondary_manager;
    public AdsPriority _interstitialPriority = AdsPriority.Admob;
    public AdsPriority _rewardPriority = AdsPriority.Admob;

    private static GS gs => GS.Inst;

    public bool isRewardAdAvailable =>
        _admob_manager?.IsRewardReady == true || _secondary_manager?.IsRewardReady == true;

    /// <summary>A full-screen advert (interstitial, video or app-open card) is on screen.</summary>
    public bool IsAdvertOnScreen =>
        _admob_manager?.IsShowingFullScreen == true || _secondary_manager?.IsShowingFullScreen == true;

    public void showInterstitialAd()
    {
        // Two adverts never stack.
        if (!gs.internetAvail || IsAdvertOnScreen)
            return;
        if (_interstitialPriority == AdsPriority.Admob)
        {
            if (_admob_manager?.ShowInterstitial() != true)
                _secondary_manager?.ShowInterstitial();
        }
        else if (_secondary_manager?.ShowInterstitial() != true)
        {
            _admob_manager?.ShowInterstitial();
        }
    }

    /// <summary>Play needs the screen: an interstitial on it goes at once.</summary>
    public void CloseInterstitial()
    {
        _admob_manager?.DismissInterstitial();
        _secondary_manager?.DismissInterstitial();
    }

    public void showRewardAd()
    {
        if (_rewardPriority == AdsPriority.Admob)
        {
            if (_admob_manager?.ShowRewardVideo(OnReward_CompleteCallback) != true)
                _secondary_manager?.ShowRewardVideo(OnReward_CompleteCallback);
        }
        else if (_secondary_manager?.ShowRewardVideo(OnReward_CompleteCallback) != true)
        {
            _admob_manager?.ShowRewardVideo(OnReward_CompleteCallback);
        }
    }

    public void ADMOB_ShowBanner(BannerPosition position) => _admob_manager?.ShowBanner(position);

    public void ADMOB_BannerVisibility(bool visible, bool destroy) => _admob_manager?.BannerVisibility(visible, destroy);

    /// <summary>The relay the networks run when the reward is earned: the screen's callback installed now.</summary>
    public void OnReward_CompleteCallback() => onRewardCompletCallback?.Invoke();

    /// <summary>The rewarded video finished with its reward.</summary>
    public void OnRewardedVideoCOMPLETE() => OnReward_CompleteCallback();
}
