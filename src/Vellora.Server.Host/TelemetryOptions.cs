using Microsoft.Extensions.Options;
using Vellora.Server.Hosting;

namespace Vellora.Server.Host;

/// <summary>Where the stand-alone program's metrics go; bound beside the server's settings from the same sources.</summary>
public sealed class TelemetryOptions
{
    /// <summary>"prometheus" (served on /metrics, the default), "otlp" (pushed to <see cref="OtlpEndpoint"/>), "both" or "none".</summary>
    public string Metrics { get; set; } = "prometheus";
    /// <summary>The OTLP collector's address, e.g. http://127.0.0.1:4317 (gRPC) or http://127.0.0.1:4318/v1/metrics (HTTP).</summary>
    public string OtlpEndpoint { get; set; } = "";
    /// <summary>How often metrics are pushed by OTLP.</summary>
    public double OtlpIntervalSeconds { get; set; } = 15;

    public bool Prometheus => Is("prometheus") || Is("both");
    public bool Otlp => Is("otlp") || Is("both");

    private bool Is(string mode) => string.Equals(Metrics?.Trim(), mode, StringComparison.OrdinalIgnoreCase);
}

public sealed class TelemetryOptionsValidator : IValidateOptions<TelemetryOptions>
{
    public ValidateOptionsResult Validate(string? name, TelemetryOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Metrics?.Trim().ToUpperInvariant() is not ("PROMETHEUS" or "OTLP" or "BOTH" or "NONE"))
            return Fail(nameof(options.Metrics), $"must be prometheus, otlp, both or none (got \"{options.Metrics}\").");
        if (options.Otlp && !(Uri.TryCreate(options.OtlpEndpoint, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
            return Fail(nameof(options.OtlpEndpoint), "must be the collector's http:// or https:// address when metrics go by OTLP.");
        if (!double.IsFinite(options.OtlpIntervalSeconds) || options.OtlpIntervalSeconds < 1)
            return Fail(nameof(options.OtlpIntervalSeconds), $"must be 1 second or more (got {options.OtlpIntervalSeconds}).");
        return ValidateOptionsResult.Success;
    }

    private static ValidateOptionsResult Fail(string setting, string requirement) =>
        ValidateOptionsResult.Fail($"{ServerSettings.Describe(setting)}: {requirement}");
}
