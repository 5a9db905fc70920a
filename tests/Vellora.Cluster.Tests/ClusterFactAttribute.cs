namespace Vellora.Cluster.Tests;

/// <summary>
/// A test that runs a real cluster: it needs redis-server. Skipped with a message when it is not
/// installed on a developer machine; under CI (CI=true) it runs and fails instead.
/// </summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (RedisProcess.MissingReason() is { } why && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = why + " Install it (apt-get install redis-server) to run the cluster tests.";
    }
}
