using Vellora.Engine.Platform;

namespace Vellora.Client.Services;

/// <summary>
/// The secondary network: interstitials and rewarded videos only. A video watched to the end
/// delivers its reward from the next frame's check; a skipped one delivers nothing.
/// </summary>
public sealed class SecondaryAdManager : AdNetworkManager<SecondaryAdManager>
{
    public bool isTesting;
    public bool _enablePerPlacementMode = true;
    public string _androidGameId = "", _iOSGameId = "";
    public string _androidBannerAdUnitId = "Banner_Android", _androidInterstialAdUnitId = "Interstitial_Android", _androidRewardAdUnitId = "Rewarded_Android";
    public string _iOSBannerAdUnitId = "Banner_iOS", _iOSInterstialAdUnitId = "Interstitial_iOS", _iOSRewardAdUnitId = "Rewarded_iOS";
    public string _gameId = "", _bannerAdUnitId = "", _interstialAdUnitId = "", _rewardAdUnitId = "";
    public bool isIos;

    protected override void Start()
    {
        _gameId = isIos ? _iOSGameId : _androidGameId;
        _bannerAdUnitId = isIos ? _iOSBannerAdUnitId : _androidBannerAdUnitId;
        _interstialAdUnitId = isIos ? _iOSInterstialAdUnitId : _androidInterstialAdUnitId;
        _rewardAdUnitId = isIos ? _iOSRewardAdUnitId : _androidRewardAdUnitId;
        if (network is null)
            return;
        network.Initialize(isTesting);
        LoadIfSupported(AdKind.Interstitial);
        LoadIfSupported(AdKind.RewardedVideo);
    }

    protected override void Update()
    {
        if (!rewardFinish)
            return;
        rewardFinish = false;
        onRewardCompletCallback?.Invoke();
    }

    protected override void OnClosed(AdKind kind)
    {
        // The next one is loaded whether this one was watched to the end or skipped.
        if (kind is AdKind.Interstitial or AdKind.RewardedVideo)
            network?.Load(kind);
    }

    protected override void OnRewarded() => rewardFinish = true;
}
