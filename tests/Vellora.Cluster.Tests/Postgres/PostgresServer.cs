using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Vellora.Cluster.Tests.Postgres;

/// <summary>
/// A throw-away PostgreSQL server for the test run: a data folder in the temp folder, a free
/// loopback port, trust sign-in for the postgres user, stopped and removed afterwards. Under root
/// the programs run as the postgres user, as initdb insists.
/// </summary>
public sealed class PostgresServer : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vellora-pg-" + Guid.NewGuid().ToString("N"));
    private int _databases;

    public int Port { get; private set; }

    /// <summary>The folder of initdb and pg_ctl, or null when PostgreSQL is not installed.</summary>
    public static string? Programs { get; } = FindPrograms();

    /// <summary>Why the PostgreSQL tests cannot run here, or null when they can (or must: CI=true).</summary>
    public static string? SkipReason =>
        Programs is not null || string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
            ? null
            : "PostgreSQL is not installed (no initdb under /usr/lib/postgresql/*/bin or on PATH): install postgresql-15 to run the PostgreSQL bank tests.";

    private static string? FindPrograms()
    {
        var versioned = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d, StringComparer.Ordinal)
                .Select(d => Path.Combine(d, "bin")).FirstOrDefault(b => File.Exists(Path.Combine(b, "initdb")))
            : null;
        return versioned ?? (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .FirstOrDefault(d => d.Length > 0 && File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private static bool IsRoot => Environment.UserName == "root";

    public async Task InitializeAsync()
    {
        if (SkipReason is not null) return;   // the tests that need the server are skipped
        if (Programs is null)
            throw new InvalidOperationException("PostgreSQL is not installed (CI=true, so the PostgreSQL bank tests fail instead of skipping): install postgresql-15.");
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(_folder);
        if (IsRoot)
        {
            // The server runs as postgres: it must own its folders.
            await RunAsync("chown", ["postgres", _folder]);
        }
        Port = FreePort();
        await RunAsync(Path.Combine(Programs, "initdb"), ["-D", data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-sync"], asPostgres: true);
        await StartAsync();
    }

    /// <summary>Starts the server (again) on its port, with the data it had.</summary>
    public Task StartAsync() => RunAsync(Path.Combine(Programs!, "pg_ctl"),
        ["-D", Path.Combine(_folder, "data"), "-w", "-l", Path.Combine(_folder, "log"), "-o",
         $"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200", "start"], asPostgres: true);

    /// <summary>
    /// Stops the server as an outage would: open connections are cut, nothing is lost. "fast" tells
    /// each connection it ends; "immediate" ends them as a crash does, with nothing said.
    /// </summary>
    public Task StopAsync(string mode = "fast") =>
        RunAsync(Path.Combine(Programs!, "pg_ctl"), ["-D", Path.Combine(_folder, "data"), "-m", mode, "-w", "stop"], asPostgres: true);

    public async Task DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        if (Programs is not null && Directory.Exists(Path.Combine(_folder, "data")))
        {
            try
            {
                await RunAsync(Path.Combine(Programs, "pg_ctl"), ["-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"], asPostgres: true);
            }
            catch (InvalidOperationException)
            {
                // Not running: nothing to stop.
            }
        }
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true;Maximum Pool Size=20";

    /// <summary>A new empty database on the server, for one test.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = "bank_" + Interlocked.Increment(ref _databases);
        await using var c = new NpgsqlConnection(ConnectionString("postgres"));
        await c.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE DATABASE {name};", c);
        await create.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static async Task RunAsync(string program, IReadOnlyList<string> args, bool asPostgres = false)
    {
        var start = new ProcessStartInfo(asPostgres && IsRoot ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asPostgres && IsRoot)
        {
            foreach (var a in new[] { "-u", "postgres", "--", program }) start.ArgumentList.Add(a);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {await errors}{await output}");
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresServer>
{
    public const string Name = "PostgreSQL server";
}
