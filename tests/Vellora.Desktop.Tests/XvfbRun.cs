using System.Diagnostics;
using System.Text;

namespace Vellora.Desktop.Tests;

/// <summary>Runs the desktop game under a virtual X server and collects its output.</summary>
public static class XvfbRun
{
    /// <summary>
    /// Looked up once, when the class is first used; null when no PATH folder holds the program. It
    /// hides the Path class here, hence the full System.IO.Path.
    /// </summary>
    public static string? Path { get; } = Find("xvfb-run");

    private static string? Find(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => System.IO.Path.Combine(dir, exe)).FirstOrDefault(File.Exists);

    /// <summary>The built game next to this test build (same configuration).</summary>
    public static string GameDll()
    {
        var here = AppContext.BaseDirectory;
        // Climbs from the test's output folder to the one that holds Vellora.slnx, so the working
        // directory does not matter.
        var dir = new DirectoryInfo(here);
        while (dir is not null && !File.Exists(System.IO.Path.Combine(dir.FullName, "Vellora.slnx"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException($"no repository above {here}");
        // A Release test build looks for the Release game; any other path counts as Debug.
        var config = here.Contains($"{System.IO.Path.DirectorySeparatorChar}Release{System.IO.Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = System.IO.Path.Combine(dir.FullName, "src", "Vellora.Desktop", "bin", config, "net10.0", "Vellora.Desktop.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException($"the game is not built: {dll}");
        return dll;
    }

    /// <summary>
    /// After a timeout ExitCode is -1 and Output holds what had arrived by then.
    /// </summary>
    public sealed record Result(int ExitCode, string Output, bool TimedOut);

    private static int _runs;

    /// <summary>Runs the game; <paramref name="env"/> sets variables, and removes those given as null.</summary>
    public static async Task<Result> RunGameAsync(IEnumerable<string> args, IDictionary<string, string?> env, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(Path ?? throw new InvalidOperationException("xvfb-run is not installed: install the xvfb and xauth packages"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Window tests run side by side: each looks for a free display from a number of its own, so
        // two starting at once do not both take the first free one.
        var from = 100 + Environment.ProcessId % 400 * 10 + Interlocked.Increment(ref _runs) % 10;
        foreach (var a in new[] { "-a", "-n", from.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x1024x24", "dotnet", GameDll() }.Concat(args))
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(limit);
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            lock (output) return new Result(-1, output.ToString(), true);
        }
        p.WaitForExit();
        lock (output) return new Result(p.ExitCode, output.ToString(), false);
    }
}
