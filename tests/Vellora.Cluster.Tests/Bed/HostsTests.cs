/*
 * Plays one round between two players on separate network namespaces, each through its own server
 * node, with Redis and PostgreSQL on a further one. The order matters: the services must answer
 * before the nodes start, and the nodes must run before the load generators connect. Each load
 * generator's exit code and printed report are the evidence the test asserts on. Teardown goes the
 * other way, nodes first, then PostgreSQL, then the bed itself. A second test needs no bed and
 * checks that the load generator's option parser refuses a bed address.
 */
using System.Text;
using Vellora.Cluster.Tests.Postgres;
using Xunit.Abstractions;

namespace Vellora.Cluster.Tests.Bed;

/// <summary>The cluster as it runs across machines: Redis and PostgreSQL on one host, a node on each of two others, a player on each of two more.</summary>
[Collection("cluster")]
public sealed class HostsTests(ITestOutputHelper output)
{
    /// <summary>
    /// Host numbers start at 1 and must stay within the count given to StartAsync; Address adds 10,
    /// so NodeA, host 2, ends in .12.
    /// </summary>
    private const int Data = 1, NodeA = 2, NodeB = 3, PlayersA = 4, PlayersB = 5;
    private const string RedisPassword = "bed-redis-password-7";

    [NamespaceFact]
    public async Task Players_on_two_hosts_play_a_round_at_one_table_through_nodes_on_two_other_hosts()
    {
        await using var bed = await NamespaceBed.StartAsync(5);
        var logs = new StringBuilder();
        // Declared outside the try so that the catch can print their output and the finally can
        // dispose them, even when only one was started.
        ServerNode? a = null, b = null;
        try
        {
            var data = NamespaceBed.Address(Data);
            // Start, not RunAsync, since Redis stays in the foreground and RunAsync would wait for
            // its exit.
            bed.Start(Data, RedisProcess.Program()!, ["--bind", data, "--port", "6379", "--dir", Directory.CreateDirectory(Path.Combine(bed.Folder, "redis")).FullName,
                "--appendonly", "yes", "--save", "", "--requirepass", RedisPassword], logs);
            var bank = await StartPostgresAsync(bed, data);
            // Start returns before Redis listens, so it is pinged until it says PONG; a refused
            // connection just prints something else and is asked again.
            await UntilAsync(async () => (await bed.RunAsync(Data, "redis-cli", "-h", data, "-a", RedisPassword, "--no-auth-warning", "ping")).Output.Contains("PONG"),
                "Redis answers");

            // The string with its password only in a file, Redis's in the node's environment.
            var secret = Path.Combine(bed.Folder, "postgres.secret");
            await File.WriteAllTextAsync(secret, bank + "\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(secret, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var redis = $"{data}:6379,password={RedisPassword}";
            // Both nodes get the same id, secret file and Redis string, but each its own database
            // file.
            var id = "bed-" + Guid.NewGuid().ToString("N")[..8];
            var settings = TestCluster.FastRound(("max-players-per-table", "2"), ("log-level", "Information"));
            // Both nodes can use the same three ports because each has its own network namespace
            // and address.
            a = await ServerNode.StartAsync("A", redis, secret, id, Path.Combine(bed.Folder, "a", "vellora.db"), settings,
                new NodeHost(bed.Enter(NodeA), NamespaceBed.Address(NodeA), 8080, 11111, 30000));
            b = await ServerNode.StartAsync("B", redis, secret, id, Path.Combine(bed.Folder, "b", "vellora.db"), settings,
                new NodeHost(bed.Enter(NodeB), NamespaceBed.Address(NodeB), 8080, 11111, 30000));

            // A player on each host, each through another node; two seats and no bots, so the round each
            // sees through is one they played together.
            var players = await Task.WhenAll(
                PlayAsync(bed, PlayersA, a, bank),
                PlayAsync(bed, PlayersB, b, bank));
            foreach (var (code, run) in players)
            {
                // Written before the assertions so that a failing run still leaves its report in
                // the test output.
                output.WriteLine(run);
                Assert.Equal(0, code);
                Assert.Contains("players               1 of 1", run, StringComparison.Ordinal);
                Assert.Matches(@"rounds completed\s+1", run);
                Assert.Contains("(0 mismatched", run, StringComparison.Ordinal);
                Assert.Contains(": holds", run, StringComparison.Ordinal);
            }
            // The two reports are joined, so it is enough that either one carries the settlement
            // line.
            Assert.Contains("1 settlement rows", players[1].Output + players[0].Output, StringComparison.Ordinal);
            // The nodes met at the addresses they were given, not on loopback.
            Assert.Contains(a.Lines.Concat(b.Lines), l => l.Contains(NamespaceBed.Address(NodeB) + ":11111", StringComparison.Ordinal)
                || l.Contains(NamespaceBed.Address(NodeA) + ":11111", StringComparison.Ordinal));
        }
        catch
        {
            // A node that never started is null here and prints as empty text.
            output.WriteLine("A:\n" + a?.Output + "\nB:\n" + b?.Output + "\nservices:\n" + logs);
            throw;
        }
        finally
        {
            if (b is not null) await b.DisposeAsync();
            if (a is not null) await a.DisposeAsync();
            // Must come before the bed is disposed, which happens on leaving the method, because
            // pg_ctl is run inside the Data namespace.
            await StopPostgresAsync(bed);
        }
    }

    /// <summary>The load generator on <paramref name="host"/>: one player through <paramref name="node"/> for one round; its exit code and report.</summary>
    private static Task<(int Code, string Output)> PlayAsync(NamespaceBed bed, int host, ServerNode node, string bank) =>
        bed.RunAsync(host, "dotnet", Path.Combine(AppContext.BaseDirectory, "Vellora.LoadGen.dll"),
            "--server", node.BaseAddress.ToString(), "--key", ServerNode.Key, "--iv", ServerNode.Iv,
            "--clients", "1", "--rounds", "1", "--seconds", "60", "--think-ms", "0", "--server-pid", node.ProcessId.ToString(), "--postgres", bank);

    [Fact]
    public void Outside_the_bed_the_load_generator_sends_nothing_to_a_bed_address()
    {
        // Address only builds a string and Parse is expected to throw, so this runs as a plain
        // Fact without root or namespaces.
        var e = Assert.Throws<ArgumentException>(() => LoadGen.LoadOptions.Parse(
            ["--server", $"http://{NamespaceBed.Address(NodeA)}:8080", "--key", ServerNode.Key, "--iv", ServerNode.Iv]));
        Assert.Contains("loopback", e.Message, StringComparison.Ordinal);
    }

    /// <summary>PostgreSQL on the host at <paramref name="address"/>, open to the bed's hosts; its vellora database's connection string.</summary>
    private static async Task<string> StartPostgresAsync(NamespaceBed bed, string address)
    {
        var programs = PostgresServer.Programs ?? throw new InvalidOperationException("PostgreSQL is not installed (initdb).");
        var folder = Path.Combine(bed.Folder, "pg");
        Directory.CreateDirectory(folder);
        // initdb refuses to run as root, so the postgres user must own the folder in which it
        // creates its data directory.
        await Must(bed.RunAsync(Data, "chown", "postgres", folder));
        var dataDir = Path.Combine(folder, "data");
        await Must(bed.RunAsync(Data, "runuser", "-u", "postgres", "--", Path.Combine(programs, "initdb"),
            "-D", dataDir, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-sync"));
        // Appended before the server starts, which reads this file at startup; initdb's own host
        // rules admit only loopback, and the nodes connect from other bed addresses.
        await Must(bed.RunAsync(Data, "runuser", "-u", "postgres", "--", "sh", "-c",
            $"echo 'host all all {NamespaceBed.Subnet} trust' >> {dataDir}/pg_hba.conf"));
        // With -w the command returns once the server accepts connections, so createdb can follow
        // without polling. The -l file also keeps the server from holding the command's output
        // pipes open, which RunAsync reads to their end. Turning fsync off trades crash durability
        // for speed, which a throwaway database can afford.
        await Must(bed.RunAsync(Data, "runuser", "-u", "postgres", "--", Path.Combine(programs, "pg_ctl"), "-D", dataDir, "-w",
            "-l", Path.Combine(folder, "log"), "-o", $"-p 5432 -k {folder} -c listen_addresses={address} -c fsync=off", "start"));
        await Must(bed.RunAsync(Data, "runuser", "-u", "postgres", "--", Path.Combine(programs, "createdb"),
            "-h", address, "-p", "5432", "-U", "postgres", "vellora"));
        // No password is needed, since the appended rule trusts the bed's subnet.
        return $"Host={address};Port=5432;Username=postgres;Database=vellora;Maximum Pool Size=20";
    }

    private static async Task StopPostgresAsync(NamespaceBed bed)
    {
        var dataDir = Path.Combine(bed.Folder, "pg", "data");
        // The finally block also runs when setup failed early; without a data directory there is
        // nothing to stop.
        if (PostgresServer.Programs is not { } programs || !Directory.Exists(dataDir)) return;
        // The result is not passed to Must, so a server that is already down does not hide the
        // test's own failure. Immediate mode skips a clean shutdown, as the data is about to be
        // deleted.
        await bed.RunAsync(Data, "runuser", "-u", "postgres", "--", Path.Combine(programs, "pg_ctl"), "-D", dataDir, "-m", "immediate", "-w", "stop");
    }

    private static async Task Must(Task<(int Code, string Output)> run)
    {
        var (code, text) = await run;
        // RunAsync reports failure only through its exit code; throwing here stops the setup at
        // the first failed step, with its output.
        if (code != 0) throw new InvalidOperationException($"a bed command failed ({code}): {text}");
    }

    // A service in another namespace has no signal the test can await; it is asked until it answers, within a bound.
    private static async Task UntilAsync(Func<Task<bool>> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!await condition())
        {
            // The deadline is looked at only after a failed try, so a slow try that succeeds past
            // 15 seconds still counts; a try in progress is not cut short.
            if (DateTime.UtcNow > until) throw new TimeoutException("never came: " + what);
            await Task.Delay(100);
        }
    }
}
