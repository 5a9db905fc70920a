/*
 * Finds the folder of node scripts and runs one of them as a child process. The folder is looked
 * up once, and MissingReason tells from it whether scripts and packages are present;
 * InteropFactAttribute skips tests on that answer. Both RunAsync forms end in the one with a
 * callback, which collects the output, enforces the time limit and checks the exit code.
 */
using System.Diagnostics;

namespace Vellora.Server.Tests.Interop;

/// <summary>Finds tests/interop and runs its node scripts.</summary>
public static class NodePeers
{
    public static string? Folder { get; } = Find();

    private static string? Find()
    {
        // Climbs from the test binaries towards the root; the nearest ancestor with
        // tests/interop/package.json wins, and null means none has it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "interop");
            if (File.Exists(Path.Combine(candidate, "package.json"))) return candidate;
        }
        return null;
    }

    public static string? MissingReason()
    {
        if (Folder is null) return "tests/interop was not found.";
        // This one package stands for the whole installation; the others are not looked for.
        if (!Directory.Exists(Path.Combine(Folder, "node_modules", "socket.io-client")))
            return "The npm packages of tests/interop are not installed.";
        return null;
    }

    /// <summary>Runs a script to its end and returns its standard output lines; fails on a non-zero exit.</summary>
    public static Task<string[]> RunAsync(string script, TimeSpan limit, params string[] args) => RunAsync(script, limit, null, args);

    /// <summary>As <see cref="RunAsync(string, TimeSpan, string[])"/>, handing each output line to <paramref name="line"/> as it comes.</summary>
    public static async Task<string[]> RunAsync(string script, TimeSpan limit, Action<string>? line, params string[] args)
    {
        // Under CI a test is not skipped, so a missing installation fails here with its reason.
        // Past this line Folder is not null.
        Assert.True(MissingReason() is null, MissingReason());
        var start = new ProcessStartInfo("node") { WorkingDirectory = Folder!, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(script);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
        // Both streams are drained during the wait, because node would block on a full pipe.
        var output = ReadLinesAsync(process.StandardOutput, line);
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the whole tree closes the output pipe, so awaiting the output below ends and
            // the message can show what was printed.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{script} did not finish within {limit.TotalSeconds} s; output: {await output}");
        }
        var lines = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(process.ExitCode == 0, $"{script} exited {process.ExitCode}: {string.Join('\n', lines)} {await errors}");
        return lines;
    }

    private static async Task<string> ReadLinesAsync(StreamReader from, Action<string>? each)
    {
        var all = new System.Text.StringBuilder();
        while (await from.ReadLineAsync() is { } line)
        {
            all.Append(line).Append('\n');
            // Called before the next line is read, so a slow callback holds up the reading.
            each?.Invoke(line.Trim());
        }
        return all.ToString();
    }
}
