using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vellora.Cluster.Tests;

/// <summary>One server process in cluster mode, started from the server's build output and killed afterwards.</summary>
public sealed class ServerNode : IAsyncDisposable
{
    /// <summary>
    /// Key and Iv go to the server as options and also into the codec of each test client; both
    /// sides need the same pair to read each other's envelopes.
    /// </summary>
    public const string Key = "0123456789abcdef0123456789abcdef";
    public const string Iv = "fedcba9876543210";
    public const string IdentitySecret = "cluster-test-identity-secret";

    private readonly Process _process;
    /// <summary>
    /// Concurrent because standard output and standard error are read independently while tests
    /// read the lines.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    private ServerNode(Process process, string name, string address, int port)
    {
        _process = process;
        Name = name;
        BaseAddress = new Uri($"http://{address}:{port}/");
    }

    public int ProcessId => _process.Id;

    public string Name { get; }
    public Uri BaseAddress { get; }

    /// <summary>What the node printed, for a failing test's message.</summary>
    public string Output => string.Join("\n", _lines.TakeLast(60));

    public IReadOnlyCollection<string> Lines => _lines;

    /// <summary>Starts the node; a port taken between choosing and binding it is chosen again.</summary>
    /// <param name="host">A host of a namespace bed to run on; none runs the node here, on loopback.</param>
    public static async Task<ServerNode> StartAsync(string name, string redis, string postgres, string clusterId,
        string databasePath, IReadOnlyDictionary<string, string> settings, NodeHost? host = null)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await TryStartAsync(name, redis, postgres, clusterId, databasePath, settings, host);
            }
            catch (InvalidOperationException e) when (attempt < 3 && e.Message.Contains("already in use", StringComparison.Ordinal))
            {
            }
        }
    }

    private static async Task<ServerNode> TryStartAsync(string name, string redis, string postgres, string clusterId,
        string databasePath, IReadOnlyDictionary<string, string> settings, NodeHost? host)
    {
        var address = host?.Address ?? "127.0.0.1";
        var port = host?.HttpPort ?? FreePort.Next();
        var info = new ProcessStartInfo(host is null ? "dotnet" : host.Launcher[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (host is not null)
        {
            foreach (var a in host.Launcher.Skip(1)) info.ArgumentList.Add(a);
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(ServerAssembly());
        var args = new List<string>
        {
            "--urls", $"http://{address}:{port}", "--cluster-mode", "orleans",
            "--silo-port", (host?.SiloPort ?? FreePort.Next()).ToString(), "--gateway-port", (host?.GatewayPort ?? FreePort.Next()).ToString(),
            "--cluster-id", clusterId,
            "--cipher-key", Key, "--cipher-iv", Iv, "--identity-secret", IdentitySecret, "--database-path", databasePath,
        };
        if (host is null) args.AddRange(["--redis", redis]);
        else args.AddRange(["--cluster-address", host.Address, "--postgres-file", postgres]);
        foreach (var (k, v) in settings) args.AddRange(["--" + k, v]);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DOTNET_gcServer"] = "0";
        // As an operator gives them: off the command line, where ps would show them.
        if (host is null) info.Environment["VELLORA_POSTGRES"] = postgres;
        else info.Environment["VELLORA_REDIS"] = redis;
        var process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        var node = new ServerNode(process, name, address, port);
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLine(string? line)
        {
            if (line is null) return;
            node._lines.Enqueue(line);
            if (line.StartsWith("Vellora server listening on", StringComparison.Ordinal)) listening.TrySetResult();
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await Task.WhenAny(listening.Task, process.WaitForExitAsync()).WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (TimeoutException)
        {
        }
        if (!listening.Task.IsCompleted)
        {
            var output = node.Output;
            await node.DisposeAsync();
            throw new InvalidOperationException($"node {name} did not start:\n{output}");
        }
        return node;
    }

    /// <summary>The node dies as a crash kills it: SIGKILL, nothing flushed, nobody told.</summary>
    public void KillHard()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
    }

    private static string ServerAssembly()
    {
        // The server's own output has its runtime settings; the copy beside the tests may not.
        var here = Path.Combine(AppContext.BaseDirectory, "Vellora.Server.Host.dll");
        if (File.Exists(Path.ChangeExtension(here, ".runtimeconfig.json"))) return here;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vellora.slnx"))) dir = dir.Parent;
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Debug";
        return Path.Combine(dir?.FullName ?? ".", "src", "Vellora.Server.Host", "bin", configuration, "net10.0", "Vellora.Server.Host.dll");
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            KillHard();
            // Also runs after a test has called KillHard; the wait then returns as soon as the
            // exit is seen.
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
        }
        _process.Dispose();
    }
}

/// <summary>
/// Where a node of a namespace bed runs: the command that enters its namespace, the address its
/// silo, gateway and HTTP side use there, and its ports. Redis is then given as a configuration
/// string in VELLORA_REDIS and PostgreSQL as a file (--postgres-file).
/// </summary>
public sealed record NodeHost(string[] Launcher, string Address, int HttpPort, int SiloPort, int GatewayPort);
