using Vellora.Client.Session;
using Vellora.Protocol;

namespace Vellora.Client.Services;

/// <summary>
/// The settings of one build, with their defaults and what each must be: where the services live,
/// the cipher texts, links and texts, and the window's settings. An executable binds them from the
/// <see cref="Section"/> section of its configuration with the <see cref="EnvironmentVariables"/>
/// over it. Secrets (the cipher key and vector) are never printed.
/// </summary>
public sealed record ClientConfig
{
    /// <summary>The configuration section that holds these settings.</summary>
    public const string Section = "Client";

    /// <summary>The environment this build talks to; it picks the slot of the addresses below.</summary>
    public ChooseSERVER Server { get; init; } = ChooseSERVER.Live;

    /// <summary>The start-up configuration address of the selected environment.</summary>
    public string ConfigAddress { get; init; } = "";

    /// <summary>The image server's base address; relative picture paths are appended to it as they are.</summary>
    public string ImageServerBase { get; init; } = "";

    /// <summary>The connectivity probe's address.</summary>
    public string InternetCheckUrl { get; init; } = "";

    /// <summary>Cipher key text shared with the server (16, 24 or 32 ASCII characters).</summary>
    public string CipherKey { get; init; } = "";

    /// <summary>Cipher vector text shared with the server (16 ASCII characters).</summary>
    public string CipherIv { get; init; } = "";

    // The links are unset until a build names real pages: an unset link hides its button.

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
    public string ShareText { get; init; } = "Come and play Ludo with me on Vellora!";

    /// <summary>The largest message taken from the game server; a larger one closes the connection.</summary>
    public int MaxInboundMessageBytes { get; init; } = SocketIoClientAdapter.DefaultMaxInboundMessageBytes;

    /// <summary>Frames a second the window holds; 0 follows the display's refresh rate.</summary>
    public int FrameRate { get; init; } = 60;

    /// <summary>Draws a shape per colour on tokens, yards and home columns (circle, square, triangle, diamond).</summary>
    public bool ColourBlindMarks { get; init; }

    public override string ToString() => $"ClientConfig(config {ConfigAddress}, images {ImageServerBase}, cipher ***)";

    /// <summary>The environment variable that overrides each setting that has one.</summary>
    public static readonly IReadOnlyDictionary<string, string> EnvironmentVariables = new Dictionary<string, string>
    {
        [nameof(ConfigAddress)] = "VELLORA_CONFIG_ADDRESS",
        [nameof(ImageServerBase)] = "VELLORA_IMAGE_SERVER",
        [nameof(InternetCheckUrl)] = "VELLORA_INTERNET_CHECK_URL",
        [nameof(CipherKey)] = "VELLORA_CIPHER_KEY",
        [nameof(CipherIv)] = "VELLORA_CIPHER_IV",
        [nameof(MaxInboundMessageBytes)] = "VELLORA_MAX_INBOUND_MESSAGE_BYTES",
        [nameof(FrameRate)] = "VELLORA_FRAME_RATE",
        [nameof(ColourBlindMarks)] = "VELLORA_COLOUR_BLIND_MARKS",
    };

    /// <summary>"Setting Client:CipherKey (VELLORA_CIPHER_KEY)": where a setting is given.</summary>
    public static string Describe(string property) =>
        EnvironmentVariables.TryGetValue(property, out var variable)
            ? $"Setting {Section}:{property} ({variable})"
            : $"Setting {Section}:{property}";

    /// <summary>
    /// One line for each setting that is not usable, naming it; none when all are. Empty means
    /// "not set" (the embedded server or the remote address fills it in). Secrets are described by
    /// length only.
    /// </summary>
    public IReadOnlyList<string> Validate()
    {
        var failures = new List<string>();
        void Fail(string setting, string requirement) => failures.Add($"{Describe(setting)}: {requirement}");
        // Addresses are fetched or handed to the desktop's opener, so only web addresses are taken.
        void WebAddress(string setting, string value)
        {
            if (value.Length > 0 && !IsWebAddress(value))
                Fail(setting, $"must be an http:// or https:// address (got \"{value}\").");
        }

        WebAddress(nameof(ConfigAddress), ConfigAddress);
        WebAddress(nameof(ImageServerBase), ImageServerBase);
        WebAddress(nameof(InternetCheckUrl), InternetCheckUrl);
        WebAddress(nameof(AndroidAppLink), AndroidAppLink);
        WebAddress(nameof(PrivacyPolicyUrl), PrivacyPolicyUrl);
        WebAddress(nameof(MoreGamesUrl), MoreGamesUrl);
        if (CipherKey.Length > 0 && !PayloadCipher.IsKeyLength(CipherKey.Length))
            Fail(nameof(CipherKey), $"must be 16, 24 or 32 characters (it has {CipherKey.Length}).");
        if (CipherIv.Length is not 0 and not PayloadCipher.VectorLength)
            Fail(nameof(CipherIv), $"must be 16 characters (it has {CipherIv.Length}).");
        if (MaxInboundMessageBytes <= 0)
            Fail(nameof(MaxInboundMessageBytes), $"must be a positive number of bytes (got {MaxInboundMessageBytes}).");
        if (FrameRate is not (0 or (>= 10 and <= 500)))
            Fail(nameof(FrameRate), $"must be 0 (the display's rate) or 10 to 500 frames a second (got {FrameRate}).");
        return failures;
    }

    /// <summary>An absolute http:// or https:// address.</summary>
    public static bool IsWebAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Settings for a remote server at a configuration address; picture and probe addresses default to the same host.</summary>
    public ClientConfig ForRemote(Uri configAddress)
    {
        ArgumentNullException.ThrowIfNull(configAddress);
        var root = new Uri(configAddress.GetLeftPart(UriPartial.Authority) + "/");
        return this with
        {
            ConfigAddress = configAddress.ToString(),
            ImageServerBase = ImageServerBase.Length > 0 ? ImageServerBase : new Uri(root, "images/").ToString(),
            InternetCheckUrl = InternetCheckUrl.Length > 0 ? InternetCheckUrl : new Uri(root, "health").ToString(),
        };
    }

    /// <summary>Why these settings cannot reach a server, or null when they can.</summary>
    public string? Problem()
    {
        if (!Uri.TryCreate(ConfigAddress, UriKind.Absolute, out _)) return "no configuration address";
        if (!PayloadCipher.IsKeyLength(CipherKey.Length) || CipherIv.Length != PayloadCipher.VectorLength)
            return $"the cipher key (16, 24 or 32 characters) and vector (16 characters) are not set: use {EnvironmentVariables[nameof(CipherKey)]} and {EnvironmentVariables[nameof(CipherIv)]} or appsettings.json";
        return null;
    }
}
