using PuppeteerSharp;
using Xunit;

namespace Vellora.Server.Tests.Admin;

/// <summary>
/// The system's Chromium (Debian's chromium package), found on PATH and driven headless; nothing is
/// ever downloaded. As root it runs without its sandbox, which needs an unprivileged user.
/// </summary>
public static class HeadlessChromium
{
    public static string? Program() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, "chromium")).FirstOrDefault(File.Exists);

    public static Task<IBrowser> LaunchAsync()
    {
        var program = Program() ?? throw new InvalidOperationException("chromium is not installed.");
        var args = new List<string>
        {
            "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync",
        };
        if (IsRoot()) args.Add("--no-sandbox");
        return Puppeteer.LaunchAsync(new LaunchOptions { Headless = true, ExecutablePath = program, Args = [.. args] });
    }

    private static bool IsRoot() =>
        File.Exists("/proc/self/status")
        && File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal))
            ?.Split('\t', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1) == "0";
}

/// <summary>A test that drives the system's Chromium: skipped where it is not installed, but never under CI (CI=true).</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") == "true") return;
        if (HeadlessChromium.Program() is null) Skip = "chromium is not installed (apt-get install chromium).";
    }
}
