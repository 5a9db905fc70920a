/*
 * Asks a real node to start with a connection pool larger than its PostgreSQL server allows, and
 * expects the start to fail with a message naming the setting.
 */
using Vellora.Cluster.Tests.Postgres;

namespace Vellora.Cluster.Tests.Hosting;

[Collection("cluster")]
public sealed class PoolSizeTests
{
    [ClusterFact]
    public async Task A_node_whose_pool_PostgreSQL_could_never_serve_refuses_to_start_naming_the_setting()
    {
        await using var postgres = new PostgresServer();
        await postgres.InitializeAsync();
        await using var redis = await RedisProcess.StartAsync();
        var folder = Directory.CreateTempSubdirectory("vellora-pool-").FullName;
        try
        {
            // The test server allows 200 connections.
            var bank = await postgres.CreateDatabaseAsync();
            // A pool of 500 against 200 allowed connections must make StartAsync throw, so there
            // is no node to dispose here.
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerNode.StartAsync("A", redis.Address,
                bank, "pool-" + Guid.NewGuid().ToString("N")[..8], Path.Combine(folder, "a.db"),
                TestCluster.FastRound(("postgres-pool-size", "500"))));
            // Matching the text, not just the exception type, tells this refusal from another
            // failed start.
            Assert.Contains("could not start: Setting PostgresPoolSize (500) is more than PostgreSQL's max_connections", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
