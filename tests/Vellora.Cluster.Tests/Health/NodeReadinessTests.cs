/*
 * Starts PostgreSQL, Redis and one real server node, then checks what the node answers over HTTP
 * while its dependencies are up and after Redis is stopped. The single test moves through two
 * states, and UntilAsync polls health/ready until the status code wanted for each state appears.
 * The JSON body of that answer then shows which dependency check is behind it.
 */
using System.Net;
using System.Text.Json.Nodes;
using Vellora.Cluster.Tests.Postgres;

namespace Vellora.Cluster.Tests.Health;

[Collection("cluster")]
public sealed class NodeReadinessTests
{
    [ClusterFact]
    public async Task A_node_is_ready_once_its_silo_is_active_serves_its_metrics_and_is_not_ready_while_its_Redis_is_stopped()
    {
        await using var postgres = new PostgresServer();
        await postgres.InitializeAsync();
        var bank = await postgres.CreateDatabaseAsync();
        var redis = await RedisProcess.StartAsync();
        var folder = Directory.CreateTempSubdirectory("vellora-ready-").FullName;
        try
        {
            // Declared inside the try, so the node is disposed before the finally block deletes
            // the folder holding its database file.
            await using var node = await ServerNode.StartAsync("A", redis.Address, bank, "ready-" + Guid.NewGuid().ToString("N")[..8],
                Path.Combine(folder, "a.db"), TestCluster.FastRound());
            using var http = new HttpClient { BaseAddress = node.BaseAddress };

            var ready = await UntilAsync(http, HttpStatusCode.OK);
            foreach (var check in new[] { "sqlite", "redis", "postgres", "silo", "draining" })
                Assert.Equal("Healthy", (string?)ready["checks"]![check]!["status"]);
            // Each node serves its own metrics.
            var metrics = await http.GetStringAsync("metrics");
            Assert.Contains("vellora_connections{", metrics);
            Assert.Contains("dotnet_gc_", metrics);
            Assert.Contains("orleans_", metrics);

            // Stopping Redis for real turns readiness to 503, while health/live must still answer
            // 200.
            await redis.DisposeAsync();
            var down = await UntilAsync(http, HttpStatusCode.ServiceUnavailable);
            Assert.Equal("Unhealthy", (string?)down["checks"]!["redis"]!["status"]);
            Assert.DoesNotContain(bank, down.ToJsonString(), StringComparison.Ordinal);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health/live")).StatusCode);
        }
        finally
        {
            // Covers a failure before the stop above; on the passing path it is a second call, so
            // RedisProcess.DisposeAsync must tolerate being repeated.
            await redis.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    // The node's own state changes (silo joining, a lost connection) have no event a test can
    // await from outside; the readiness answer is polled until it says so, within a bound.
    private static async Task<JsonNode> UntilAsync(HttpClient http, HttpStatusCode wanted)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            using var answer = await http.GetAsync("health/ready");
            var body = await answer.Content.ReadAsStringAsync();
            if (answer.StatusCode == wanted) return JsonNode.Parse(body)!;
            // The deadline is tested only after an answer with the wrong status, so a right answer
            // that arrives late still passes.
            Assert.True(DateTime.UtcNow < until, $"/health/ready stayed {answer.StatusCode}: {body}");
            await Task.Delay(200);
        }
    }
}
