using Vellora.Client.Session;

namespace Vellora.Client.Services;

/// <summary>The settings of one build: where the services live, the cipher texts, links and texts.</summary>
public sealed class ClientConfig
{
    /// <summary>The environment this build talks to; it picks the slot of the addresses below.</summary>
    public ChooseSERVER Server { get; init; } = ChooseSERVER.Live;

    /// <summary>The start-up configuration address of the selected environment.</summary>
    public string ConfigAddress { get; init; } = "";

    /// <summary>The image server's base address; relative picture paths are appended to it as they are.</summary>
    public string ImageServerBase { get; init; } = "";

    /// <summary>The connectivity probe's address.</summary>
    public string InternetCheckUrl { get; init; } = "";

    /// <summary>Cipher key text shared with the server (16, 24 or 32 ASCII characters).</summary>
    public string EncKeyString { get; init; } = "";

    /// <summary>Cipher vector text shared with the server (16 ASCII characters).</summary>
    public string EncIvString { get; init; } = "";

    /// <summary>The app's store page.</summary>
    public string AndroidAppLink { get; init; } = "";

    /// <summary>The privacy-policy page.</summary>
    public string PrivacyPolicyUrl { get; init; } = "";

    /// <summary>The maker's developer page in the app store (the settings' "more games" link).</summary>
    public string MoreGamesUrl { get; init; } = "";

    /// <summary>Which advert network is asked first for interstitials and for rewarded videos.</summary>
    public AdsPriority InterstitialPriority { get; init; } = AdsPriority.Admob;
    public AdsPriority RewardPriority { get; init; } = AdsPriority.Admob;

    /// <summary>The invitation text shared with friends.</summary>
    public string ShareText { get; init; } = "";
}
