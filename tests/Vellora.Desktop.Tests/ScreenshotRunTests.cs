using StbImageSharp;

namespace Vellora.Desktop.Tests;

/// <summary>The scripted session in a real window under Xvfb: four screens, each really drawn.</summary>
public class ScreenshotRunTests
{
    private static readonly string[] Screens =
    [
        "login.png", "dashboard.png", "private-table.png", "settings.png", "leaderboard.png", "profile.png", "table.png", "table-marks.png",
        .. Vellora.Desktop.Scenario.ScreenshotScenario.PanelShots, "result.png",
    ];

    [XvfbFact]
    public async Task The_scripted_session_writes_four_drawn_screens()
    {
        var root = Directory.CreateTempSubdirectory("vellora-shots-");
        try
        {
            var shots = Path.Combine(root.FullName, "shots");
            var env = new Dictionary<string, string>
            {
                ["XDG_DATA_HOME"] = Path.Combine(root.FullName, "data"),
                ["XDG_CONFIG_HOME"] = Path.Combine(root.FullName, "config"),
            };
            var run = await XvfbRun.RunGameAsync(["--screenshot-dir", shots], env, TimeSpan.FromMinutes(6));  // the session itself gives up after 330 s

            Assert.False(run.TimedOut, "the game did not finish within 6 minutes:\n" + Tail(run.Output));
            Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{Tail(run.Output)}");
            foreach (var name in Screens)
            {
                var path = Path.Combine(shots, name);
                Assert.True(File.Exists(path), $"{name} was not written:\n{Tail(run.Output)}");
                var (stdDev, colours) = Measure(File.ReadAllBytes(path));
                Assert.True(stdDev > 12 && colours > 200, $"{name} looks blank (brightness spread {stdDev:F1}, {colours} colours)");
            }
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    private static (double StdDev, int Colours) Measure(byte[] png)
    {
        var img = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        double sum = 0, sq = 0;
        var colours = new HashSet<int>();
        var n = img.Width * img.Height;
        for (var i = 0; i < n; i++)
        {
            int r = img.Data[i * 4], g = img.Data[i * 4 + 1], b = img.Data[i * 4 + 2];
            var lum = 0.3 * r + 0.59 * g + 0.11 * b;
            sum += lum;
            sq += lum * lum;
            if (colours.Count < 10_000) colours.Add((r << 16) | (g << 8) | b);
        }
        var mean = sum / n;
        return (Math.Sqrt(Math.Max(0, sq / n - mean * mean)), colours.Count);
    }

    private static string Tail(string s) => s.Length > 4000 ? s[^4000..] : s;
}
