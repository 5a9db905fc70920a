using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Vellora.Server.Metrics;

namespace Vellora.Server.Host;

/// <summary>
/// The stand-alone server's metrics: the server's own meter, the runtime's (collections, thread
/// pool) and the PostgreSQL driver's, in the Prometheus text on /metrics. Each node serves its own.
/// </summary>
public static class HostTelemetry
{
    public const string MetricsPath = "/metrics";

    public static void AddMetrics(IServiceCollection services)
    {
        services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService("vellora-server"))
            .WithMetrics(m => m
                .AddMeter(VelloraMetrics.MeterName, "Npgsql")
                .AddRuntimeInstrumentation()
                .AddPrometheusExporter());
        services.AddSingleton<IStartupFilter, ScrapeEndpoint>();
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
