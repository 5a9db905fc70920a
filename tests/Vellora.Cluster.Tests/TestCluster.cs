using Npgsql;
using Vellora.Cluster.Tests.Postgres;

namespace Vellora.Cluster.Tests;

/// <summary>
/// Two nodes of one cluster with their own Redis and PostgreSQL, all on free loopback ports in
/// temporary folders, stopped afterwards. A fresh cluster id and database per test: nothing an
/// earlier run left can join in.
/// </summary>
public sealed class TestCluster : IAsyncDisposable
{
    private readonly RedisProcess _redis;
    private readonly PostgresServer _postgres;
    private readonly string _folder;

    private readonly string _id = "test-" + Guid.NewGuid().ToString("N")[..8];
    private readonly IReadOnlyDictionary<string, string> _settings;

    private TestCluster(RedisProcess redis, PostgresServer postgres, string bank, string folder, IReadOnlyDictionary<string, string> settings)
    {
        _redis = redis;
        _postgres = postgres;
        Bank = bank;
        _folder = folder;
        _settings = settings;
    }

    /// <summary>The PostgreSQL every node shares, to cut and bring back.</summary>
    public PostgresServer Postgres => _postgres;

    /// <summary>
    /// Rounds that end soon (quick rules, no pauses, no bots for ten minutes), the result left on
    /// screen, quiet logs; <paramref name="changes"/> add to or replace these.
    /// </summary>
    public static Dictionary<string, string> FastRound(params (string Name, string Value)[] changes)
    {
        var settings = new Dictionary<string, string>
        {
            ["rule-set"] = "quick",
            ["round-start-seconds"] = "0.2",
            ["turn-seconds"] = "15",
            ["bot-fill-seconds"] = "600",
            ["bot-think-seconds"] = "0.01",
            ["no-move-seconds"] = "0.01",
            ["animation-scale"] = "0",
            ["result-pause-seconds"] = "60",
            ["log-level"] = "Warning",
        };
        foreach (var (name, value) in changes) settings[name] = value;
        return settings;
    }

    public string Bank { get; }
    public ServerNode A { get; private set; } = null!;
    public ServerNode B { get; private set; } = null!;

    public static async Task<TestCluster> StartAsync(IReadOnlyDictionary<string, string> settings)
    {
        var postgres = new PostgresServer();
        var redisTask = RedisProcess.StartAsync();
        await postgres.InitializeAsync();
        var redis = await redisTask;
        var bank = await postgres.CreateDatabaseAsync();
        var folder = Directory.CreateTempSubdirectory("vellora-cluster-").FullName;
        var cluster = new TestCluster(redis, postgres, bank, folder, settings);
        try
        {
            // The first node alone, so it migrates the bank and forms the cluster before the second joins.
            cluster.A = await cluster.StartNodeAsync("A");
            cluster.B = await cluster.StartNodeAsync("B");
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
        return cluster;
    }

    private Task<ServerNode> StartNodeAsync(string name) =>
        ServerNode.StartAsync(name, _redis.Address, Bank, _id, DatabasePath(name), _settings);

    /// <summary>The node's own SQLite file; its settlement journal is named after it.</summary>
    public string DatabasePath(string node) => Path.Combine(_folder, node.ToLowerInvariant() + ".db");

    /// <summary>Node A killed with SIGKILL and started again on its own files (new ports), as a crashed node comes back.</summary>
    public async Task RestartAAsync()
    {
        await A.DisposeAsync();
        A = await StartNodeAsync("A");
    }

    public async Task<long> CountAsync(string sql)
    {
        await using var c = new NpgsqlConnection(Bank);
        await c.OpenAsync();
        await using var command = new NpgsqlCommand(sql, c);
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }

    public async ValueTask DisposeAsync()
    {
        if (B is not null) await B.DisposeAsync();
        if (A is not null) await A.DisposeAsync();
        await _redis.DisposeAsync();
        await _postgres.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
