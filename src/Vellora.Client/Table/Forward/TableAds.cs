using Vellora.Client.Services;

namespace Vellora.Client.Table.Forward;

/// <summary>The advertising manager's operations the table asks for (interstitials, the banner's
/// visibility); the table never depends on an ad being there.</summary>
public static class TableAds
{
    public static void showInterstitialAd() => AdsManager.Inst?.showInterstitialAd();

    public static void ADMOB_BannerVisibility(bool visible, bool destroy) => AdsManager.Inst?.ADMOB_BannerVisibility(visible, destroy);
}
