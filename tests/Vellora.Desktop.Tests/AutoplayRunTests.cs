namespace Vellora.Desktop.Tests;

/// <summary>
/// The game playing by itself in a real window under Xvfb. A class of its own, so it runs beside
/// the scripted session rather than after it.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class AutoplayRunTests
{
    [XvfbFact]
    public async Task Autoplay_signs_in_takes_quick_play_and_plays_round_after_round_unattended()
    {
        // A new player: no saved login, nobody at the keyboard.
        var root = Directory.CreateTempSubdirectory("vellora-autoplay-home-");
        try
        {
            var home = Path.Combine(root.FullName, "home");
            Directory.CreateDirectory(home);
            var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = null, ["XDG_DATA_HOME"] = null };

            var run = await XvfbRun.RunGameAsync(["--autoplay", "--time-scale", ScreenshotRunTests.TimeScale, "--rounds", "2"], env, TimeSpan.FromMinutes(5));

            var log = File.ReadAllText(Path.Combine(home, ".local", "share", "vellora", "vellora.log"));
            Assert.False(run.TimedOut, "two rounds were not played within 5 minutes:\n" + ScreenshotRunTests.Tail(log));
            Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{ScreenshotRunTests.Tail(run.Output)}");
            Assert.Contains("autoplay: signing in as a guest", log);
            Assert.Contains("autoplay: quick play", log);
            Assert.Contains("autoplay: 2 rounds played to their result", log);
            // Nobody left the table between the rounds: the second was played at the same seat.
            Assert.DoesNotContain("taken off the table", log);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
