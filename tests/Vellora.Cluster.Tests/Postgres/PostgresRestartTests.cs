/*
 * Checks how PostgresDatabase's connection pool recovers when the server restarts under it. The
 * test fills the pool, stops the server in the given mode, starts it on the same port and data,
 * then queries six times in a row and counts the failures. One failure is tolerated, a second is
 * not.
 */
using Npgsql;
using Vellora.Server.Cluster.Postgres;
using Xunit.Abstractions;

namespace Vellora.Cluster.Tests.Postgres;

public sealed class PostgresRestartTests(ITestOutputHelper output)
{
    [ClusterTheory]
    [InlineData("fast")]
    [InlineData("immediate")]
    public async Task After_PostgreSQL_restarts_the_next_query_finds_a_live_connection_not_a_stale_pooled_one(string stop)
    {
        // A server of its own, since stopping a shared one would cut the connections of other
        // tests.
        await using var server = new PostgresServer();
        await server.InitializeAsync();
        var bank = await server.CreateDatabaseAsync();
        await using var db = new PostgresDatabase(bank);
        // A pool of several idle connections, as a busy node has.
        await Task.WhenAll(Enumerable.Range(0, 6).Select(async _ =>
        {
            // Each task holds its connection for 100 ms so that the six overlap; released at once,
            // one connection could serve them all in turn.
            await using var c = await db.OpenAsync();
            await Query(c);
            await Task.Delay(100);
        }));

        await server.StopAsync(stop);
        await server.StartAsync();

        var failures = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            try
            {
                await using var c = await db.OpenAsync();
                await Query(c);
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
            {
                failures.Add(e.GetType().Name + ": " + e.Message);
            }
        }
        output.WriteLine(string.Join("\n", failures));
        // The first query may meet a dead connection; it clears the pool, so no second one does.
        Assert.True(failures.Count <= 1, $"{failures.Count} queries failed after the restart");
    }

    private static async Task Query(NpgsqlConnection c)
    {
        await using var command = new NpgsqlCommand("SELECT 1", c);
        await command.ExecuteScalarAsync();
    }
}
