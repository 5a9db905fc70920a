using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Hosting;

namespace Vellora.Server.Health;

/// <summary>
/// Liveness and readiness for whoever runs the server: /health/live answers while the process
/// runs, /health/ready while it can serve (every check tagged <see cref="ReadyTag"/> passes, and it
/// is not draining). A mode adds its own checks under the same tag. /health stays the client's plain probe.
/// </summary>
public static class ServerHealth
{
    public const string ReadyTag = "ready";
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";

    public static IHealthChecksBuilder AddVelloraHealth(this IServiceCollection services)
    {
        services.AddSingleton<DrainingCheck>();
        return services.AddHealthChecks()
            .AddCheck<SqliteWritableCheck>("sqlite", HealthStatus.Unhealthy, [ReadyTag], SqliteWritableCheck.Wait * 2)
            .AddCheck<DrainingCheck>("draining", HealthStatus.Unhealthy, [ReadyTag]);
    }

    public static void Map(WebApplication app)
    {
        app.Services.GetRequiredService<DrainingCheck>().Watch(app.Lifetime);
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteAsync });
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = c => c.Tags.Contains(ReadyTag), ResponseWriter = WriteAsync });
    }

    // Names and states only: a failed check's exception may carry a connection string.
    private static Task WriteAsync(HttpContext context, HealthReport report)
    {
        context.Response.ContentType = "application/json";
        context.Response.Headers.CacheControl = "no-store";
        var entries = new System.Text.Json.Nodes.JsonObject();
        foreach (var (name, entry) in report.Entries)
            entries[name] = new System.Text.Json.Nodes.JsonObject
            {
                ["status"] = entry.Status.ToString(),
                ["description"] = entry.Description,
            };
        var body = new System.Text.Json.Nodes.JsonObject { ["status"] = report.Status.ToString(), ["checks"] = entries };
        return context.Response.WriteAsync(body.ToJsonString());
    }
}

/// <summary>Not ready once the host begins to stop: a balancer sends no new players to a draining node.</summary>
public sealed class DrainingCheck : IHealthCheck
{
    private volatile bool _draining;

    public void Watch(IHostApplicationLifetime lifetime) => lifetime.ApplicationStopping.Register(() => _draining = true);

    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
        Task.FromResult(_draining ? HealthCheckResult.Unhealthy("The server is stopping.") : HealthCheckResult.Healthy());
}
