using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vellora.Server.Cluster.Postgres;

namespace Vellora.Server.Cluster;

/// <summary>Brings the bank's schema up to date before the node serves anyone (an empty database is enough).</summary>
internal sealed class PostgresMigration(PostgresDatabase db, ILogger<PostgresMigration> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await db.MigrateAsync();
        // The description names the server and database, never the password.
        log.LogInformation("Bank ready on {Database}", db.Description);
        var (limit, inUse) = await db.ConnectionRoomAsync();
        if (db.PoolSize > limit)
            throw new InvalidOperationException(
                $"Setting PostgresPoolSize ({db.PoolSize}) is more than PostgreSQL's max_connections lets clients open ({limit}): lower it, or raise max_connections.");
        // The other nodes' pools may be far from full now; what they may still open is not known here.
        if (inUse - 1 + db.PoolSize > limit)
            log.LogWarning("PostgreSQL lets clients open {Limit} connections, {InUse} are open and this node may open up to {Pool}: "
                + "raise max_connections to at least nodes × PostgresPoolSize, or lower PostgresPoolSize", limit, inUse, db.PoolSize);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
