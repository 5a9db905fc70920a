namespace Vellora.Client.Table.Forward;

/// <summary>The advertising manager's operations the table uses. Nothing is shown until the
/// advertising subsystem arrives; the table never depends on an ad appearing.</summary>
public static class AdsManager
{
    public static void showInterstitialAd()
    {
    }

    public static void ADMOB_BannerVisibility(bool visible, bool destroy)
    {
    }
}
