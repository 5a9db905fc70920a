using Microsoft.Extensions.Options;
using Vellora.Protocol;

namespace Vellora.Desktop;

/// <summary>
/// What each client setting must be. Empty means "not set" (the embedded server or the remote
/// address fills it in); a set value must be usable. Secrets are described by length only.
/// </summary>
public sealed class ClientSettingsValidator : IValidateOptions<ClientSettings>
{
    public ValidateOptionsResult Validate(string? name, ClientSettings options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var failures = new List<string>();
        void Fail(string setting, string requirement) => failures.Add($"{ClientSettings.Describe(setting)}: {requirement}");
        // Addresses are fetched or handed to the desktop's opener, so only web addresses are taken.
        void WebAddress(string setting, string value)
        {
            if (value.Length > 0 && !(Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
                Fail(setting, $"must be an http:// or https:// address (got \"{value}\").");
        }

        WebAddress(nameof(options.ConfigAddress), options.ConfigAddress);
        WebAddress(nameof(options.ImageServerBase), options.ImageServerBase);
        WebAddress(nameof(options.InternetCheckUrl), options.InternetCheckUrl);
        WebAddress(nameof(options.AndroidAppLink), options.AndroidAppLink);
        WebAddress(nameof(options.PrivacyPolicyUrl), options.PrivacyPolicyUrl);
        WebAddress(nameof(options.MoreGamesUrl), options.MoreGamesUrl);
        if (options.CipherKey.Length > 0 && !PayloadCipher.IsKeyLength(options.CipherKey.Length))
            Fail(nameof(options.CipherKey), $"must be 16, 24 or 32 characters (it has {options.CipherKey.Length}).");
        if (options.CipherIv.Length is not 0 and not PayloadCipher.VectorLength)
            Fail(nameof(options.CipherIv), $"must be 16 characters (it has {options.CipherIv.Length}).");
        if (options.MaxInboundMessageBytes <= 0)
            Fail(nameof(options.MaxInboundMessageBytes), $"must be a positive number of bytes (got {options.MaxInboundMessageBytes}).");

        if (options.FrameRate is not (0 or (>= 10 and <= 500)))
            Fail(nameof(options.FrameRate), $"must be 0 (the display's rate) or 10 to 500 frames a second (got {options.FrameRate}).");

        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }
}
