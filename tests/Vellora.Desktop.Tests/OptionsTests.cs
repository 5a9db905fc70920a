/*
 * Drives DesktopOptions.Parse with argument arrays and checks its two outcomes: options with a
 * null error, or null options with a message. The accepted lines show the defaults and the
 * pairings that let a time scale or a round count through, and the refused ones probe the same
 * rules from the other side. The last test resolves XdgFolders through a lookup function over a
 * dictionary, so it neither reads nor changes the variables of the test process.
 */
using Vellora.Desktop.Hosting;

namespace Vellora.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void No_options_means_the_embedded_server()
    {
        var o = DesktopOptions.Parse([], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Null(o!.Server);
        Assert.False(o.Autoplay);
        Assert.Null(o.ScreenshotDir);
    }

    [Fact]
    public void Reads_every_option()
    {
        var o = DesktopOptions.Parse(["--server", "https://example.test/config", "--autoplay", "--screenshot-dir", "shots", "--frame-stats",
            "--measure-start", "--measure-idle"], out var error);
        Assert.Null(error);
        Assert.Equal(new Uri("https://example.test/config"), o!.Server);
        Assert.True(o.Autoplay);
        Assert.True(o.FrameStats);
        Assert.True(o.MeasureStart);
        Assert.True(o.MeasureIdle);
        // The folder was given as a relative name, and the parser hands it back absolute, resolved
        // against the current directory.
        Assert.Equal(Path.GetFullPath("shots"), o.ScreenshotDir);
    }

    [Theory]
    [InlineData("1", 1.0)]
    [InlineData("2.5", 2.5)]
    [InlineData("8", 8.0)]
    public void The_scripted_session_takes_a_time_scale(string value, double scale)
    {
        // A time scale is refused on its own, so the screenshot folder has to come with it. The
        // rows 1 and 8 are accepted while 0.5 and 9 are refused below.
        var o = DesktopOptions.Parse(["--screenshot-dir", "shots", "--time-scale", value], out var error);
        Assert.Null(error);
        Assert.Equal(scale, o!.TimeScale);
        // Without the option the scale is 1, which is real time.
        Assert.Equal(1, DesktopOptions.Parse(["--screenshot-dir", "shots"], out _)!.TimeScale);
    }

    [Fact]
    public void Unattended_play_may_run_quick_scaled_rounds_and_stop_after_some()
    {
        var o = DesktopOptions.Parse(["--autoplay", "--time-scale", "4", "--rounds", "2"], out var error);
        Assert.Null(error);
        Assert.Equal((true, 4.0, 2), (o!.Autoplay, o.TimeScale, o.Rounds));
    }

    /// <summary>
    /// NaN has a row of its own because each ordered comparison with it is false: a check written
    /// as "below the minimum or above the maximum" would let it through.
    /// </summary>
    [Theory]
    [InlineData("--server")]                       // missing value
    [InlineData("--screenshot-dir", "shots", "--time-scale")]
    [InlineData("--screenshot-dir", "shots", "--time-scale", "0.5")]   // slower than real time
    [InlineData("--screenshot-dir", "shots", "--time-scale", "9")]
    [InlineData("--screenshot-dir", "shots", "--time-scale", "NaN")]
    [InlineData("--screenshot-dir", "shots", "--time-scale", "fast")]
    [InlineData("--time-scale", "4")]                                   // only the scripted session runs scaled
    [InlineData("--screenshot-dir", "shots", "--server", "https://example.test/config", "--time-scale", "4")]
    [InlineData("--server", "ftp://host/config")]  // not http(s)
    [InlineData("--server", "not a url")]
    [InlineData("--screenshot-dir")]
    [InlineData("--fast")]                         // unknown
    [InlineData("--rounds", "2")]                  // rounds count only unattended play
    [InlineData("--autoplay", "--rounds", "0")]
    [InlineData("--autoplay", "--rounds", "two")]
    [InlineData("--autoplay", "--server", "https://example.test/config", "--time-scale", "4")]
    public void Refuses_bad_command_lines_with_a_message(params string[] args)
    {
        // A refusal has two halves, null options and a text to show the player; a caller may rely
        // on both coming together.
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Theory]
    // XDG_CONFIG_HOME, XDG_DATA_HOME, expected config, expected data (HOME is /home/p)
    [InlineData(null, null, "/home/p/.config/vellora", "/home/p/.local/share/vellora")]
    [InlineData("/tmp/c", "/tmp/d", "/tmp/c/vellora", "/tmp/d/vellora")]
    [InlineData("relative/c", "", "/home/p/.config/vellora", "/home/p/.local/share/vellora")] // relative values are ignored
    public void Folders_follow_the_xdg_variables(string? config, string? data, string expectConfig, string expectData)
    {
        // A null entry reads the same as a missing variable. The third row also covers an empty
        // value, which falls back to the folder under HOME just as a relative one does.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XDG_CONFIG_HOME"] = config, ["XDG_DATA_HOME"] = data };
        var f = XdgFolders.FromEnvironment(k => env.GetValueOrDefault(k));
        Assert.Equal(expectConfig, f.Config);
        Assert.Equal(expectData, f.Data);
    }
}
