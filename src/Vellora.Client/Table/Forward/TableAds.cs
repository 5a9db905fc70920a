namespace Vellora.Client.Table.Forward;

/// <summary>The advertising manager's operations the table asks for (interstitials, the banner's
/// visibility). Nothing is shown until advertising arrives; the table never depends on an ad.</summary>
public static class TableAds
{
    public static void showInterstitialAd()
    {
    }

    public static void ADMOB_BannerVisibility(bool visible, bool destroy)
    {
    }
}
