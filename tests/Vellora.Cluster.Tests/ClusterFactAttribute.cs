namespace Vellora.Cluster.Tests;

/// <summary>
/// A test that runs a real cluster: it needs redis-server and PostgreSQL. Skipped with a message when it is not
/// installed on a developer machine; under CI (CI=true) it runs and fails instead.
/// </summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") == "true") return;
        if (RedisProcess.MissingReason() is { } why) Skip = why + " Install it (apt-get install redis-server) to run the cluster tests.";
        else if (Vellora.Cluster.Tests.Postgres.PostgresServer.SkipReason is { } pg) Skip = pg;
    }
}

/// <summary>The same for a table of cases.</summary>
public sealed class ClusterTheoryAttribute : TheoryAttribute
{
    public ClusterTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") == "true") return;
        if (RedisProcess.MissingReason() is { } why) Skip = why + " Install it (apt-get install redis-server) to run the cluster tests.";
        else if (Vellora.Cluster.Tests.Postgres.PostgresServer.SkipReason is { } pg) Skip = pg;
    }
}
