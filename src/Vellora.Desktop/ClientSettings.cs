using Microsoft.Extensions.Configuration;
using Vellora.Client.Services;
using Vellora.Server.Hosting;

namespace Vellora.Desktop;

/// <summary>
/// The build's client settings: appsettings.json beside the executable (section "Client"), then
/// VELLORA_* environment variables over it, bound and validated at start. Secrets (the cipher key
/// and vector) are read here but never printed.
/// </summary>
public sealed record ClientSettings
{
    /// <summary>The section of appsettings.json that holds these settings.</summary>
    public const string Section = "Client";

    public string ConfigAddress { get; init; } = "";
    public string ImageServerBase { get; init; } = "";
    public string InternetCheckUrl { get; init; } = "";
    public string CipherKey { get; init; } = "";
    public string CipherIv { get; init; } = "";
    public string AndroidAppLink { get; init; } = "";
    public string PrivacyPolicyUrl { get; init; } = "";
    public string MoreGamesUrl { get; init; } = "";
    public string ShareText { get; init; } = "";

    /// <summary>The largest message taken from the game server; a larger one closes the connection.</summary>
    public int MaxInboundMessageBytes { get; init; } = SocketIoClientAdapter.DefaultMaxInboundMessageBytes;
    /// <summary>Frames a second the window holds; 0 follows the display's refresh rate.</summary>
    public int FrameRate { get; init; } = 60;

    /// <summary>Draws a shape per colour on tokens, yards and home columns (circle, square, triangle, diamond).</summary>
    public bool ColourBlindMarks { get; init; }

    public override string ToString() => $"ClientSettings(config {ConfigAddress}, images {ImageServerBase}, cipher ***)";

    /// <summary>The environment variable that overrides each setting that has one.</summary>
    public static readonly IReadOnlyDictionary<string, string> EnvironmentNames = new Dictionary<string, string>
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

    /// <summary>
    /// Reads the settings file (an unreadable one is reported through <paramref name="log"/> and
    /// skipped), then the environment over it, and validates the result: a bad value throws
    /// <see cref="InvalidSettingException"/> with one line naming the setting.
    /// </summary>
    public static ClientSettings Load(string? jsonPath, Func<string, string?> env, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(log);
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        if (jsonPath is not null && File.Exists(jsonPath))
        {
            try
            {
                var file = new ConfigurationBuilder().AddJsonFile(Path.GetFullPath(jsonPath), optional: true).Build();
                foreach (var (key, value) in file.GetSection(Section).AsEnumerable(makePathsRelative: true))
                    values[key] = value;
            }
            catch (Exception e) when (e is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
            {
                log($"ignoring unreadable settings file {jsonPath}: {(e.InnerException ?? e).Message.ReplaceLineEndings(" ")}");
            }
        }
        foreach (var (setting, variable) in EnvironmentNames)
            if (env(variable) is { } value)
                values[setting] = value;
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        return SettingsBinding.Bind(configuration, new ClientSettingsValidator(), Describe);
    }

    /// <summary>"Setting Client:CipherKey (VELLORA_CIPHER_KEY)": where a setting is given.</summary>
    public static string Describe(string property) =>
        EnvironmentNames.TryGetValue(property, out var variable)
            ? $"Setting {Section}:{property} ({variable})"
            : $"Setting {Section}:{property}";

    /// <summary>Settings for a remote server at a configuration address; picture and probe addresses default to the same host.</summary>
    public ClientSettings ForRemote(Uri configAddress)
    {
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
        if (CipherKey.Length is not (16 or 24 or 32) || CipherIv.Length != 16)
            return "the cipher key (16, 24 or 32 characters) and vector (16 characters) are not set: use VELLORA_CIPHER_KEY and VELLORA_CIPHER_IV or appsettings.json";
        return null;
    }

}
