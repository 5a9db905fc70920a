using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vellora.Desktop;

/// <summary>
/// The build's client settings: appsettings.json beside the executable (section "Client"), then
/// VELLORA_* environment variables over it. Secrets (the cipher key and vector) are read here
/// but never printed.
/// </summary>
public sealed record ClientSettings
{
    public string ConfigAddress { get; init; } = "";
    public string ImageServerBase { get; init; } = "";
    public string InternetCheckUrl { get; init; } = "";
    public string CipherKey { get; init; } = "";
    public string CipherIv { get; init; } = "";
    public string AndroidAppLink { get; init; } = "";
    public string PrivacyPolicyUrl { get; init; } = "";
    public string ShareText { get; init; } = "";

    public override string ToString() => $"ClientSettings(config {ConfigAddress}, images {ImageServerBase}, cipher ***)";

    public static ClientSettings Load(string? jsonPath, Func<string, string?> env, Action<string> log)
    {
        var s = new ClientSettings();
        if (jsonPath is not null && File.Exists(jsonPath))
        {
            try
            {
                if (JsonNode.Parse(File.ReadAllText(jsonPath))?["Client"] is JsonObject c)
                    s = new ClientSettings
                    {
                        ConfigAddress = Text(c, "ConfigAddress"), ImageServerBase = Text(c, "ImageServerBase"),
                        InternetCheckUrl = Text(c, "InternetCheckUrl"), CipherKey = Text(c, "CipherKey"), CipherIv = Text(c, "CipherIv"),
                        AndroidAppLink = Text(c, "AndroidAppLink"), PrivacyPolicyUrl = Text(c, "PrivacyPolicyUrl"), ShareText = Text(c, "ShareText"),
                    };
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                log($"ignoring unreadable settings file {jsonPath}: {e.Message}");
            }
        }
        return s with
        {
            ConfigAddress = env("VELLORA_CONFIG_ADDRESS") ?? s.ConfigAddress,
            ImageServerBase = env("VELLORA_IMAGE_SERVER") ?? s.ImageServerBase,
            InternetCheckUrl = env("VELLORA_INTERNET_CHECK_URL") ?? s.InternetCheckUrl,
            CipherKey = env("VELLORA_CIPHER_KEY") ?? s.CipherKey,
            CipherIv = env("VELLORA_CIPHER_IV") ?? s.CipherIv,
        };
    }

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

    private static string Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : "";
}
