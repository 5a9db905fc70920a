using System.Diagnostics;
using System.Text;

namespace Vellora.Cluster.Tests.Bed;

/// <summary>
/// Hosts on this machine: network namespaces joined by a bridge (netns-bed.sh), each with its own
/// address 10.77.0.(10+i). What the test starts in them reaches only the bed's own addresses and
/// loopback; nothing is added to the machine's own network. Disposing kills what was started,
/// then whatever is left in the namespaces, and deletes them.
/// </summary>
public sealed class NamespaceBed : IAsyncDisposable
{
    private static readonly string Script = Path.Combine(AppContext.BaseDirectory, "Bed", "netns-bed.sh");
    private static readonly Lazy<string?> Missing = new(FindMissing);
    private readonly List<Process> _started = [];

    private NamespaceBed(string name, string folder)
    {
        Name = name;
        Folder = folder;
    }

    public string Name { get; }

    /// <summary>A temporary folder every host sees (the namespaces share the file system).</summary>
    public string Folder { get; }

    public static string Address(int host) => $"{LoadGen.LoadOptions.BedNetwork}.{10 + host}";

    public const string Subnet = LoadGen.LoadOptions.BedNetwork + ".0/24";

    /// <summary>The command that runs a program on the host.</summary>
    public string[] Enter(int host) => ["ip", "netns", "exec", $"{Name}-{host}"];

    /// <summary>Why no bed can be made here (not root, no ip), or null when it can.</summary>
    public static string? SkipReason => Missing.Value;

    private static string? FindMissing()
    {
        if (Environment.UserName != "root") return "The namespace test bed needs root (ip netns add); run the cluster tests as root, or under CI=true to fail instead.";
        try
        {
            var (code, output) = Run("bash", [Script, "check"]).GetAwaiter().GetResult();
            return code == 0 ? null : "No network namespaces can be made here (ip netns add failed): " + output.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "bash or ip is missing for the namespace test bed: " + e.Message;
        }
    }

    public static async Task<NamespaceBed> StartAsync(int hosts)
    {
        var folder = Directory.CreateTempSubdirectory("vellora-bed-").FullName;
        // PostgreSQL runs as its own user and must reach its folder.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        var bed = new NamespaceBed("vb" + Guid.NewGuid().ToString("N")[..6], folder);
        var (code, output) = await Run("bash", [Script, "up", bed.Name, hosts.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        if (code != 0)
        {
            await bed.DisposeAsync();
            throw new InvalidOperationException("the namespace bed could not be made: " + output);
        }
        return bed;
    }

    /// <summary>Runs a program on the host to its end; its exit code and what it printed.</summary>
    public Task<(int Code, string Output)> RunAsync(int host, string program, params string[] args) =>
        Run(Enter(host)[0], [.. Enter(host).Skip(1), program, .. args]);

    /// <summary>Starts a program on the host that runs until the bed goes; its output is kept in <paramref name="log"/>.</summary>
    public Process Start(int host, string program, IEnumerable<string> args, StringBuilder log)
    {
        var info = new ProcessStartInfo(Enter(host)[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in Enter(host).Skip(1).Append(program).Concat(args)) info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
        void Keep(string? line)
        {
            if (line is null) return;
            lock (log) log.AppendLine(line);
        }
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        lock (_started) _started.Add(process);
        return process;
    }

    private static async Task<(int, string)> Run(string program, IEnumerable<string> args, TimeSpan? within = null)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            await process.WaitForExitAsync().WaitAsync(within ?? TimeSpan.FromSeconds(120));
        }
        catch (TimeoutException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
        return (process.ExitCode, await output + await errors);
    }

    public async ValueTask DisposeAsync()
    {
        List<Process> started;
        lock (_started) started = [.. _started];
        foreach (var p in started)
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(5));
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException)
            {
            }
            p.Dispose();
        }
        await Run("bash", [Script, "down", Name]);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A test on the namespace bed: skipped with a message where no bed can be made, failed instead under CI=true.</summary>
public sealed class NamespaceFactAttribute : FactAttribute
{
    public NamespaceFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") == "true") return;
        if (RedisProcess.MissingReason() is { } why) Skip = why + " Install it (apt-get install redis-server) to run the cluster tests.";
        else if (Postgres.PostgresServer.SkipReason is { } pg) Skip = pg;
        else if (NamespaceBed.SkipReason is { } bed) Skip = bed;
    }
}
