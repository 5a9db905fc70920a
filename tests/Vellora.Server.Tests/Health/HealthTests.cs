/*
 * Holds the SQLite write lock from a second connection and checks that readiness turns to 503 and
 * returns to 200 after release, while the liveness and plain health endpoints keep answering. The
 * failing report must not reveal the database folder.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Vellora.Server.Tests.Http;
using Xunit;

namespace Vellora.Server.Tests.Health;

public sealed class HealthTests
{
    [Fact]
    public async Task Ready_goes_false_while_another_writer_holds_the_database_and_back_once_it_lets_go()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        var ready = await http.GetAsync("health/ready");
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);

        // With pooling off, disposing the connection really closes it. That rolls back the open
        // transaction and frees the lock before the last check.
        await using (var holder = new SqliteConnection($"Data Source={Path.Combine(server.Folder, "vellora.db")};Pooling=False"))
        {
            await holder.OpenAsync();
            await using var lockIt = holder.CreateCommand();
            // IMMEDIATE takes the write lock at once; a plain BEGIN would wait until the first
            // statement that needs it.
            lockIt.CommandText = "BEGIN IMMEDIATE;";
            await lockIt.ExecuteNonQueryAsync();

            var locked = await http.GetAsync("health/ready");
            Assert.True(locked.StatusCode == HttpStatusCode.ServiceUnavailable, await locked.Content.ReadAsStringAsync());
            var report = JsonNode.Parse(await locked.Content.ReadAsStringAsync())!;
            Assert.Equal("Unhealthy", (string?)report["checks"]!["sqlite"]!["status"]);
            Assert.DoesNotContain(server.Folder, report.ToJsonString(), StringComparison.Ordinal);
            // Alive all the same, and the client's probe answers as ever.
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health/live")).StatusCode);
            Assert.Equal("ok", await http.GetStringAsync("health"));
        }

        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health/ready")).StatusCode);
    }
}
