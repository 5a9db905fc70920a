using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Engine.Platform;

namespace Vellora.Client.Services;

/// <summary>
/// The primary network: all four kinds. The reward is delivered in the frame in which the closed
/// notice is seen, provided the earned notice came first; one app-open ad per run, as soon as the first has loaded.
/// </summary>
public sealed class AdmobAdManagar : AdNetworkManager<AdmobAdManagar>
{
    // The network's published test units.
    public const string TestBanner = "test/banner";
    public const string TestOpen = "test/app-open";
    public const string TestInterstitial = "test/interstitial";
    public const string TestReward = "test/rewarded";

    public bool isTesting;
    public string AN_bannerid = "", AN_openid = "", AN_interstialid = "", AN_rewadid = "";
    public string IOS_bannerid = "", IOS_openid = "", IOS_interstialid = "", IOS_rewadid = "";
    public string bannerUnitId = "", openAd = "", interstialUnitId = "", rewardUnitId = "";

    /// <summary>An app-open ad is on screen.</summary>
    public bool isShowingAd;

    /// <summary>The rewarded video has been closed; lives for one frame.</summary>
    public bool rewardClose;

    /// <summary>True on iOS, where the IOS_ unit ids apply.</summary>
    public bool isIos;

    private bool _openAdLoaded;
    /// <summary>
    /// Set at the first attempt to show and not reset, which keeps app-open ads to one per run.
    /// </summary>
    private bool _openAdShown;
    private Sequence? _openCheck;

    /// <summary>App-open ads shown this run (never more than one).</summary>
    public int OpenAdsShown { get; private set; }

    protected override void Start()
    {
        bool test = isTesting;
        // Testing outranks the platform: with isTesting and isIos both true this gives
        // "test/banner"; with only isIos true it gives IOS_bannerid.
        bannerUnitId = test ? TestBanner : isIos ? IOS_bannerid : AN_bannerid;
        openAd = test ? TestOpen : isIos ? IOS_openid : AN_openid;
        interstialUnitId = test ? TestInterstitial : isIos ? IOS_interstialid : AN_interstialid;
        rewardUnitId = test ? TestReward : isIos ? IOS_rewadid : AN_rewadid;
        if (network is null)
            return;
        network.Initialize(isTesting);
        LoadIfSupported(AdKind.Interstitial);
        LoadIfSupported(AdKind.RewardedVideo);
        LoadIfSupported(AdKind.AppOpen);
        _openCheck = StartSequence(OpenAppCheck());
    }

    /// <summary>
    /// Tries every 0.1 seconds until the ad has been attempted, because the load finishes at an
    /// unknown time.
    /// </summary>
    private IEnumerator<Wait> OpenAppCheck()
    {
        while (!_openAdShown)
        {
            ShowOpenAppAd();
            if (_openAdShown)
                yield break;
            yield return Wait.Seconds(0.1);
        }
    }

    public void ShowOpenAppAd()
    {
        if (network is null || _openAdShown || !(_openAdLoaded || network.IsLoaded(AdKind.AppOpen)))
            return;
        _openAdShown = true;
        StopSequence(_openCheck);
        // Not to greet a player who has only just arrived, and never over a notice that blocks the game.
        if (gs.isFirstStart || DownloadPopup.Inst != null)
            return;
        if (network.Show(AdKind.AppOpen))
        {
            Shown(AdKind.AppOpen);
            OpenAdsShown++;
        }
    }

    protected override void Update()
    {
        // Earned then closed pays here; closed without a reward pays nothing.
        if (rewardClose && rewardFinish)
        {
            // Cleared before the callback so that a later frame cannot pay the same reward again.
            rewardFinish = false;
            onRewardCompletCallback?.Invoke();
        }
        // Dropped every frame, so a close is only matched with a reward already flagged by then.
        rewardClose = false;
    }

    public void ShowBanner(BannerPosition position)
    {
        if (network is null || !gs.internetAvail || !network.Supports(AdKind.Banner))
            return;
        network.ShowBanner(position);
    }

    /// <summary>A blocking notice opens: the app-open card gives way to it.</summary>
    public void DismissAppOpen() => network?.Dismiss(AdKind.AppOpen);

    public void BannerVisibility(bool visible, bool destroy) => network?.SetBannerVisible(visible, destroy);

    protected override void OnLoaded(AdKind kind)
    {
        if (kind == AdKind.AppOpen)
            _openAdLoaded = true;
    }

    protected override void OnFailed(AdKind kind, string why)
    {
        if (kind == AdKind.AppOpen)
        {
            _openAdLoaded = false;
            // isShowingAd picks the wording, so it must be read before it is reset below.
            gs.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, isShowingAd
                ? "Failed to present the ad (reason: {0})" : "Failed to load the ad. (reason: {0})", why));
            isShowingAd = false;
            return;
        }
        // The base logs the failure and retries only rewarded videos, after RetrySeconds.
        base.OnFailed(kind, why);
    }

    protected override void OnOpened(AdKind kind)
    {
        if (kind == AdKind.AppOpen)
            isShowingAd = true;
    }

    protected override void OnClosed(AdKind kind)
    {
        switch (kind)
        {
            // No new load here, as the run's one app-open ad has been used.
            case AdKind.AppOpen:
                isShowingAd = false;
                _openAdLoaded = false;
                break;
            case AdKind.Interstitial:
                network?.Load(AdKind.Interstitial);
                break;
            case AdKind.RewardedVideo:
                // Only flags the close; the callback waits for Update, while the next video
                // already starts loading.
                rewardClose = true;
                network?.Load(AdKind.RewardedVideo);
                break;
        }
    }

    protected override void OnRewarded() => rewardFinish = true;
}
