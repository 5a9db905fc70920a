using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using StackExchange.Redis;

namespace Vellora.Server.Cluster;

/// <summary>Makes a server process a node of the cluster: an Orleans silo co-hosted with the web server.</summary>
public static class ClusterHosting
{
    /// <summary>The grain storage of every grain that keeps state.</summary>
    public const string StorageName = "vellora";

    /// <summary>
    /// Where the grains that must never be active twice are registered: in Redis, so the entry
    /// outlives the node that held it. (With the built-in directory, the entries a killed node
    /// held are lost, and the next call opens a second, empty table beside the live one.)
    /// </summary>
    public const string DirectoryName = "vellora";

    public static void AddVelloraCluster(this IHostApplicationBuilder builder, ClusterModeOptions settings)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(settings);
        if (!RedisConfiguration.TryParse(settings.Redis, out _, out var problem))
            throw new InvalidOperationException("The Redis setting " + problem + ".");
        var address = settings.SiloAddress();
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId.Trim();
                o.ServiceId = ClusterModeOptions.ServiceIdOf(settings.ClusterId);
            });
            // Listened on and given to the other nodes: loopback keeps a one-machine cluster off the network.
            silo.ConfigureEndpoints(address, settings.SiloPort, settings.GatewayPort, listenOnAnyHostAddress: false);
            // A lost node is noticed in about a second rather than ten; one vote suits two or three nodes.
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(1);
                o.NumMissedProbesLimit = 2;
                o.NumVotesForDeathDeclaration = 1;
            });
            silo.UseRedisClustering(o => o.ConfigurationOptions = Redis(settings.Redis));
            silo.AddRedisGrainDirectory(DirectoryName, o => o.ConfigurationOptions = Redis(settings.Redis));
            silo.AddRedisGrainStorage(StorageName, o =>
            {
                o.ConfigurationOptions = Redis(settings.Redis);
                // A cleared state (a closed table, a freed code, a player who sits nowhere) leaves no key behind.
                o.DeleteStateOnClear = true;
            });
            silo.UseRedisReminderService(o => o.ConfigurationOptions = Redis(settings.Redis));
            // Plain JSON without CLR type names: a renamed class still reads its stored state.
            silo.UseSystemTextJsonGrainStorageSerializer();
        });
    }

    // Each provider gets its own: they keep and change what they are given.
    private static ConfigurationOptions Redis(string text)
    {
        // Checked at start already.
        return RedisConfiguration.TryParse(text, out var options, out var problem) ? options : throw new InvalidOperationException("The Redis setting " + problem + ".");
    }
}
