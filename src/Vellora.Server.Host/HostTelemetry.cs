using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Vellora.Server.Metrics;

namespace Vellora.Server.Host;

/// <summary>
/// The stand-alone server's metrics: the server's own meter, the runtime's (collections, thread
/// pool), the PostgreSQL driver's and Orleans', in the Prometheus text on /metrics and/or pushed by OTLP, as
/// <see cref="TelemetryOptions"/> say. Each node serves its own.
/// </summary>
public static class HostTelemetry
{
    public const string MetricsPath = "/metrics";

    /// <summary>The default: Prometheus on /metrics.</summary>
    public static void AddMetrics(IServiceCollection services) => AddMetrics(services, new TelemetryOptions());

    public static void AddMetrics(IServiceCollection services, TelemetryOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!options.Prometheus && !options.Otlp) return;
        services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService("vellora-server", serviceInstanceId: Environment.MachineName + "/" + Environment.ProcessId))
            .WithMetrics(m =>
            {
                // Orleans' own on a cluster node: grain storage (Redis) latency and errors, membership, messaging.
                m.AddMeter(VelloraMetrics.MeterName, "Npgsql", "Microsoft.Orleans").AddRuntimeInstrumentation();
                if (options.Prometheus) m.AddPrometheusExporter();
                if (options.Otlp)
                    m.AddOtlpExporter((exporter, reader) =>
                    {
                        exporter.Endpoint = new Uri(options.OtlpEndpoint);
                        // An address with a path is the HTTP receiver's; a bare one the gRPC receiver's.
                        exporter.Protocol = exporter.Endpoint.AbsolutePath.Length > 1
                            ? OpenTelemetry.Exporter.OtlpExportProtocol.HttpProtobuf
                            : OpenTelemetry.Exporter.OtlpExportProtocol.Grpc;
                        reader.PeriodicExportingMetricReaderOptions.ExportIntervalMilliseconds = (int)(options.OtlpIntervalSeconds * 1000);
                    });
            });
        if (options.Prometheus) services.AddSingleton<IStartupFilter, ScrapeEndpoint>();
    }

    // The mode hook sees the builder, not the app: the endpoint goes in ahead of the server's own.
    private sealed class ScrapeEndpoint : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.UseOpenTelemetryPrometheusScrapingEndpoint(MetricsPath);
            next(app);
        };
    }
}
