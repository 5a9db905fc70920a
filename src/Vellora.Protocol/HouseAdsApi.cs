namespace Vellora.Protocol;

/// <summary>The house-ad network's creatives over HTTP: GET of the path with the kind asked for.</summary>
public static class HouseAdsApi
{
    public const string Path = "ads/house";
    public const string KindQuery = "kind";

    // Kinds.
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    public const string AppOpen = "appOpen";
    public const string Rewarded = "rewarded";

    // Answer fields.
    public const string Headline = "headline";
    public const string Body = "body";
    public const string Call = "call";
}
