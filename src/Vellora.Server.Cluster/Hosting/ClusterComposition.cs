using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Vellora.Server.Cluster.Grains;
using Vellora.Server.Game;
using Microsoft.Extensions.Hosting;
using Vellora.Server.Hosting;
using Vellora.Server.Storage;
using Vellora.Server.Cluster.Postgres;

namespace Vellora.Server.Cluster;

/// <summary>Turns the server into a cluster node: the start-up mode the host passes for --cluster-mode orleans.</summary>
public static class ClusterComposition
{
    /// <summary>
    /// The mode hook for <see cref="VelloraServer.StartAsync(ServerOptions, Action{WebApplicationBuilder}, Action{IServiceCollection})"/>:
    /// null for the embedded default, else what makes the server a node.
    /// </summary>
    public static Action<WebApplicationBuilder>? Mode(ClusterModeOptions cluster)
    {
        ArgumentNullException.ThrowIfNull(cluster);
        return cluster.IsNode ? builder => AddClusterNode(builder, cluster) : null;
    }

    /// <summary>The settlement journal of the node whose SQLite file is <paramref name="databasePath"/>.</summary>
    public static SettlementJournal JournalOf(string databasePath) => new(Path.GetFullPath(databasePath) + ".settlements.journal");

    public static void AddClusterNode(WebApplicationBuilder builder, ClusterModeOptions options)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(options);
        builder.AddVelloraCluster(options);
        builder.Services.AddSingleton(options);
        Health.ClusterHealth.AddClusterHealth(builder.Services, options);
        // Suspensions live in the console's SQLite store, which a node does not serve players from.
        builder.Services.RemoveAll<Admin.IAccountSuspensions>();
        // Accounts, chips and everything else a player keeps in the PostgreSQL every node shares;
        // the schema first, before the silo and the sockets. The node's own SQLite file keeps nothing of a player's.
        var postgres = PostgresDatabase.WithPool(options.PostgresConnectionString(), options.PostgresPoolSize);
        builder.Services.AddSingleton(_ => new PostgresDatabase(postgres));
        builder.Services.AddSingleton<PostgresAccountStore>();
        builder.Services.RemoveAll<IAccountStore>();
        builder.Services.AddSingleton<IAccountStore>(sp => sp.GetRequiredService<PostgresAccountStore>());
        builder.Services.RemoveAll<IBuddyStore>();
        builder.Services.AddSingleton<IBuddyStore, PostgresBuddyStore>();
        builder.Services.RemoveAll<ILeaderboardStore>();
        builder.Services.AddSingleton<ILeaderboardStore, PostgresLeaderboardStore>();
        builder.Services.RemoveAll<ICredentialStore>();
        builder.Services.AddSingleton<ICredentialStore, PostgresCredentialStore>();
        builder.Services.RemoveAll<Push.IPushMailbox>();
        builder.Services.AddSingleton<Push.IPushMailbox, PostgresPushMailbox>();
        builder.Services.RemoveAll<Http.IImageStore>();
        builder.Services.AddSingleton<Http.IImageStore, PostgresImageStore>();
        builder.Services.RemoveAll<IChipBank>();
        builder.Services.AddSingleton<IChipBank>(sp => new PostgresChipBank(sp.GetRequiredService<PostgresDatabase>(),
            sp.GetRequiredService<PostgresAccountStore>(), sp.GetRequiredService<ServerOptions>().BotStartingChips,
            sp.GetRequiredService<TimeProvider>()));
        builder.Services.Insert(0, ServiceDescriptor.Singleton<IHostedService, PostgresMigration>());
        // News between players reaches a socket on any node.
        builder.Services.RemoveAll<Sessions.IPlayerNotifier>();
        builder.Services.AddSingleton<Sessions.IPlayerNotifier, ClusterPlayerNotifier>();
        builder.Services.RemoveAll<IGameService>();
        builder.Services.AddSingleton<IGameService, ClusterGameService>();
        // One ledger of held boots for every table this node hosts.
        builder.Services.AddSingleton<StakeLedger>();
        builder.Services.AddSingleton<ITableRuntimeFactory, ClusterTableRuntimeFactory>();
        // Uploads per address and buddy requests per player count over every node.
        builder.Services.AddSingleton<Limits.ISharedLimits, ClusterSharedLimits>();
        // A round PostgreSQL could not take waits in the node's own journal, named after its database
        // so that two nodes given one folder never share it, and is paid once the bank is back.
        builder.Services.RemoveAll<SettlementJournal>();
        builder.Services.AddSingleton(sp => JournalOf(sp.GetRequiredService<ServerOptions>().DatabasePath));
        builder.Services.AddHostedService<JournalSettler>();
    }
}
