using Vellora.Engine;
using Vellora.Engine.Platform;

namespace Vellora.Client.Services;

/// <summary>The platform adapters a client runs on: real ones on the desktop, fakes in tests.</summary>
public sealed record ClientPlatform
{
    public required ISocketIo Socket { get; init; }
    public required IHttp Http { get; init; }
    public required IDevice Device { get; init; }
    public required SettingsStore Settings { get; init; }

    /// <summary>The social sign-in services; each null where the platform has none.</summary>
    public IFacebookSdk? Facebook { get; init; }
    public IGoogleSignIn? Google { get; init; }
    public IAppleSignIn? Apple { get; init; }

    /// <summary>The primary and the secondary advertising network; null where there is none.</summary>
    public IAdNetwork? PrimaryAds { get; init; }
    public IAdNetwork? SecondaryAds { get; init; }

    /// <summary>Push messaging and usage analytics; null where there are none.</summary>
    public IPushService? Push { get; init; }
    public IAnalyticsSink? Analytics { get; init; }

    /// <summary>The picture chooser behind the profile's camera and gallery buttons; null where there is none.</summary>
    public IFilePicker? Picker { get; init; }

    /// <summary>Where diagnostic lines go (the platform log); null drops them.</summary>
    public Action<string>? Log { get; init; }
}
