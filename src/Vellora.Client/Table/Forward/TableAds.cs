using Vellora.Client.Services;

namespace Vellora.Client.Table.Forward;

/// <summary>The advertising manager's operations the table asks for (interstitials, the banner's
/// visibility); the table never depends on an ad being there.</summary>
public static class TableAds
{
    public static void showInterstitialAd() => AdsManager.Inst?.showInterstitialAd();

    /// <summary>A countdown or the local player's turn begins: an interstitial must not stand in the way.</summary>
    public static void CloseInterstitial() => AdsManager.Inst?.CloseInterstitial();

    public static void ADMOB_BannerVisibility(bool visible, bool destroy) => AdsManager.Inst?.ADMOB_BannerVisibility(visible, destroy);
}
