using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Vellora.Server.Cluster.Grains;
using Vellora.Server.Game;
using Vellora.Server.Hosting;

namespace Vellora.Server.Cluster;

/// <summary>
/// Turns the server into a cluster node. The only way into Orleans: the embedded server never
/// calls it, so no Orleans assembly loads there.
/// </summary>
internal static class ClusterComposition
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void AddClusterNode(WebApplicationBuilder builder, ServerOptions options)
    {
        if (!RedisEndpoint.TryParse(options.Redis, out var redis))
            throw new InvalidOperationException("The Redis address is not host:port.");
        builder.AddVelloraCluster(new ClusterNodeSettings(redis.Host, redis.Port, options.SiloPort, options.GatewayPort, options.ClusterId.Trim()));
        builder.Services.RemoveAll<IGameService>();
        builder.Services.AddSingleton<IGameService, ClusterGameService>();
        // One ledger of held boots for every table this node hosts.
        builder.Services.AddSingleton<StakeLedger>();
        builder.Services.AddSingleton<ITableRuntimeFactory, ClusterTableRuntimeFactory>();
    }
}
