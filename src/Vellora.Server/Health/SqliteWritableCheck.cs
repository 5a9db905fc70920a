using Microsoft.Extensions.Diagnostics.HealthChecks;
using Vellora.Server.Storage;

namespace Vellora.Server.Health;

/// <summary>Ready only if a writer could start on the SQLite file now: a locked or read-only file fails.</summary>
public sealed class SqliteWritableCheck(SqliteDatabase database) : IHealthCheck
{
    /// <summary>How long the check waits for the write lock; a settlement holds it for milliseconds.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(1);

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        // Off the request thread: the lock wait blocks.
        var problem = await Task.Run(() => database.WriteProblem(Wait), cancellationToken).ConfigureAwait(false);
        return problem is null ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("The database cannot be written: " + problem);
    }
}
