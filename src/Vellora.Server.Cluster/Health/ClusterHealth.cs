using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Orleans.Runtime;
using Vellora.Server.Health;

namespace Vellora.Server.Cluster.Health;

/// <summary>A node is ready while its Redis and PostgreSQL answer and its silo is an active member of the cluster.</summary>
public static class ClusterHealth
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);

    public static void AddClusterHealth(this IServiceCollection services, ClusterModeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!RedisConfiguration.TryParse(options.Redis, out var redis, out var problem))
            throw new InvalidOperationException("The Redis setting " + problem + ".");
        // The node's own Redis settings (password, TLS, endpoints), answering within the check's time.
        redis.AbortOnConnectFail = false;
        redis.ConnectTimeout = 1000;
        redis.SyncTimeout = 1000;
        services.AddHealthChecks()
            .AddRedis(redis.ToString(includePassword: true), "redis",
                HealthStatus.Unhealthy, [ServerHealth.ReadyTag], Timeout)
            .AddNpgSql(options.PostgresConnectionString(), name: "postgres", failureStatus: HealthStatus.Unhealthy,
                tags: [ServerHealth.ReadyTag], timeout: Timeout)
            .AddCheck<SiloMembershipCheck>("silo", HealthStatus.Unhealthy, [ServerHealth.ReadyTag], Timeout);
    }
}

/// <summary>Ready only while the cluster's membership lists this node's silo as active.</summary>
public sealed class SiloMembershipCheck(IClusterMembershipService membership, ILocalSiloDetails silo) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        var status = membership.CurrentSnapshot.GetSiloStatus(silo.SiloAddress);
        return Task.FromResult(status == SiloStatus.Active
            ? HealthCheckResult.Healthy()
            : HealthCheckResult.Unhealthy($"The silo is {status} in the cluster's membership."));
    }
}
