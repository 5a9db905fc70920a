/*
 * Plays the scripted session once through XvfbRun, with a home folder that already holds a
 * player's settings and database. It then checks that each expected screen was written and isn't
 * blank, that the player's folders are unchanged, and that the temporary folder is empty. Home,
 * temporary and output folders share one root, which is deleted whatever the outcome.
 */
using StbImageSharp;

namespace Vellora.Desktop.Tests;

/// <summary>The scripted session in a real window under Xvfb: every screen really drawn.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class ScreenshotRunTests
{
    /// <summary>
    /// A screen added to the session is checked only once its file name is in this list; the buddy
    /// and panel shots come from the scenario's own lists.
    /// </summary>
    private static readonly string[] Screens =
    [
        "login.png", "signin.png", "dashboard.png", "rewarded.png", "private-table.png", "settings.png", "leaderboard.png", "profile.png", "practice.png", "focus.png",
        .. Vellora.Desktop.Scenario.ScreenshotScenario.BuddyShots, "table.png", "table-marks.png",
        .. Vellora.Desktop.Scenario.ScreenshotScenario.PanelShots, "result.png", "dice-check.png",
    ];

    /// <summary>The session's game time, client and embedded server alike, runs this much faster than real time.</summary>
    internal const string TimeScale = "4";

    [XvfbFact]
    public async Task The_scripted_session_writes_its_drawn_screens_with_the_default_folders_leaving_the_players_own_alone()
    {
        // A player who has played: a saved guest sign-in in ~/.config/vellora, a database in
        // ~/.local/share/vellora. The session must neither go straight to their dashboard nor
        // touch either folder.
        var root = Directory.CreateTempSubdirectory("vellora-shots-home-");
        try
        {
            var home = Path.Combine(root.FullName, "home");
            var config = Path.Combine(home, ".config", "vellora");
            var data = Path.Combine(home, ".local", "share", "vellora");
            var temp = Directory.CreateDirectory(Path.Combine(root.FullName, "tmp")).FullName;
            Directory.CreateDirectory(config);
            Directory.CreateDirectory(data);
            var settings = Path.Combine(config, "settings.json");
            File.WriteAllText(settings, """{"session": "guest", "sound": 0, "device_id": "3f1c5a0e-0000-4000-8000-00000000abcd"}""");
            // The rights are part of the snapshot, so a session that rewrote the file with the
            // same content but other rights would still be caught.
            File.SetUnixFileMode(settings, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.WriteAllText(Path.Combine(data, "vellora.db"), "the player's own database");
            // Must be taken after the last write above and before the run, as it includes the
            // files' times of change.
            var before = Snapshot(config) + Snapshot(data);
            // The null entries are removed from the child's environment, so XDG folders set on the
            // developer's machine cannot replace the defaults under this HOME.
            var env = new Dictionary<string, string?>
            {
                ["HOME"] = home,
                ["XDG_CONFIG_HOME"] = null,
                ["XDG_DATA_HOME"] = null,
                ["TMPDIR"] = temp,
            };

            await RunAndCheckAsync(Path.Combine(root.FullName, "shots"), env);

            Assert.Equal(before, Snapshot(config) + Snapshot(data));
            Assert.Empty(Directory.EnumerateFileSystemEntries(temp));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    private static async Task RunAndCheckAsync(string shots, IDictionary<string, string?> env)
    {
        // The session itself gives up after 330 real seconds, at any time scale, and says on which step.
        var run = await XvfbRun.RunGameAsync(["--screenshot-dir", shots, "--time-scale", TimeScale], env, TimeSpan.FromMinutes(6));

        // Checked before the exit code: a killed run reports -1, which would say less than the
        // timeout does.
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

    // Every file under the folder with its content, rights and time of change.
    private static string Snapshot(string folder) => string.Join("\n",
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(f =>
            $"{Path.GetRelativePath(folder, f)} {File.GetUnixFileMode(f)} {File.GetLastWriteTimeUtc(f):O} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))}"));

    /// <summary>
    /// Returns the standard deviation of brightness and the number of distinct colours. A plain
    /// fill gives 0 and 1; a half black, half white picture gives a spread of 127.5 but only 2
    /// colours, so it too fails the check for more than 200.
    /// </summary>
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
            // The cap bounds the set's memory and cannot alter the verdict, since 10,000 is far
            // above the 200 asked for.
            if (colours.Count < 10_000) colours.Add((r << 16) | (g << 8) | b);
        }
        var mean = sum / n;
        // For a flat picture rounding can leave the variance a hair below zero, and its square
        // root would be NaN; the floor keeps it at 0.
        return (Math.Sqrt(Math.Max(0, sq / n - mean * mean)), colours.Count);
    }

    internal static string Tail(string s) => s.Length > 4000 ? s[^4000..] : s;
}
