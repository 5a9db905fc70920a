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
        if (!RedisEndpoint.TryParse(options.Redis, out var redis))
            throw new InvalidOperationException("The Redis address is not host:port.");
        services.AddHealthChecks()
            .AddRedis($"{redis.Host}:{redis.Port},abortConnect=false,connectTimeout=1000,syncTimeout=1000", "redis",
                HealthStatus.Unhealthy, [ServerHealth.ReadyTag], Timeout)
            .AddNpgSql(options.Postgres, name: "postgres", failureStatus: HealthStatus.Unhealthy,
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
