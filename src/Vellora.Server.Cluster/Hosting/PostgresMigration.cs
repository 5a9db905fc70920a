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
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
