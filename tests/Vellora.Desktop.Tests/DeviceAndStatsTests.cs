/*
 * Tests DesktopDevice and FrameStats without a real browser or clipboard. The address and sharing
 * tests put delegates in place of the device's launcher or clipboard and watch what reaches them
 * and which outcome comes back. The file test writes to a temporary directory of its own, and the
 * frame test feeds in made-up timings whose figures can be worked out by hand.
 */
using System.Diagnostics;
using Vellora.Desktop.Diagnostics;
using Vellora.Desktop.Platform;

namespace Vellora.Desktop.Tests;

public class DeviceAndStatsTests
{
    [Theory]
    [InlineData("https://vellora.example/privacy", true)]
    [InlineData("http://127.0.0.1:5000/a b;$(rm -rf ~)&x=`id`", true)]  // odd characters stay inside the one argument
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://host/file", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Opening_an_address_hands_only_web_addresses_to_xdg_open_as_one_argument(string address, bool opened)
    {
        var launched = new List<ProcessStartInfo>();
        var failures = 0;
        var device = new DesktopDevice("/tmp", false, () => { }, () => { }, _ => { })
        {
            // Records the start request instead of running it, and reports exit code 0 as a
            // successful launch.
            Launch = psi => { launched.Add(psi); return Task.FromResult(0); },
        };
        device.OpenUrl(address, () => failures++);
        // Checked straight after the call, so a refused address has to be reported before OpenUrl
        // returns.
        Assert.Equal(opened ? 0 : 1, failures);
        if (!opened)
        {
            Assert.Empty(launched);
            return;
        }
        var psi = Assert.Single(launched);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { address }, psi.ArgumentList);
    }

    /// <summary>
    /// Three ways to fail: an exception before there is a task, a non-zero exit code, and a task
    /// that faults. Each must end in the failure callback.
    /// </summary>
    public static TheoryData<string, Func<ProcessStartInfo, Task<int>>> BrowserFailures => new()
    {
        { "no xdg-open", _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory") },
        { "xdg-open fails", _ => Task.FromResult(3) },
        { "xdg-open dies", _ => Task.FromException<int>(new InvalidOperationException("killed")) },
    };

    [Theory]
    [MemberData(nameof(BrowserFailures))]
    public async Task An_address_the_browser_does_not_open_is_reported_as_failed(string _, Func<ProcessStartInfo, Task<int>> launch)
    {
        // The callback may come after OpenUrl has returned, so the test waits for it, and a
        // callback that never comes ends in a timeout.
        var failed = new TaskCompletionSource();
        var device = new DesktopDevice("/tmp", false, () => { }, () => { }, _ => { }) { Launch = launch };
        device.OpenUrl("https://example.org/privacy", () => failed.TrySetResult());
        await failed.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sharing_copies_and_reports_copied_only_when_the_clipboard_holds_the_text(bool clipboardWorks)
    {
        string? clipboard = null;
        var device = new DesktopDevice("/tmp", false, () => { }, () => { }, _ => { })
        {
            // A broken clipboard drops the text without an error, so only reading it back can
            // reveal the failure.
            WriteClipboard = text => { if (clipboardWorks) clipboard = text; },
            ReadClipboard = () => clipboard,
        };
        var outcome = device.Share("Vellora1.5", "Come and play", null);
        Assert.Equal(clipboardWorks ? Vellora.Engine.Platform.ShareOutcome.Copied : Vellora.Engine.Platform.ShareOutcome.Failed, outcome);
    }

    [Fact]
    public void Files_are_replaced_whole_and_a_bad_path_reports_false()
    {
        var dir = Directory.CreateTempSubdirectory("vellora-device-");
        try
        {
            var device = new DesktopDevice(dir.FullName, false, () => { }, () => { }, _ => { });
            var path = Path.Combine(dir.FullName, "icon.png");
            Assert.True(device.WriteFile(path, [1, 2, 3]));
            // Shorter than the first write on purpose: overwriting in place would leave 4, 2, 3.
            Assert.True(device.WriteFile(path, [4]));
            Assert.Equal(new byte[] { 4 }, File.ReadAllBytes(path));
            Assert.False(File.Exists(path + ".tmp"));
            // The parent of this path is an ordinary file, so nothing can be created beneath it.
            Assert.False(device.WriteFile(Path.Combine(path, "inside-a-file.png"), [1]));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Frame_figures_are_the_median_the_99th_percentile_and_the_drawing_share()
    {
        var stats = new FrameStats();
        // Frames of 1 to 100 ms, a quarter of each spent drawing. The median is the 50th value,
        // not the 50.5 between the middle two, and P99 is the 99th.
        for (var i = 1; i <= 100; i++) stats.Add(i / 1000.0, i / 4000.0);
        Assert.Equal(0.050, stats.Median, 6);
        Assert.Equal(0.099, stats.P99, 6);
        Assert.Equal(0.25, stats.DrawShare, 6);
        Assert.Contains("p99 99.00 ms", stats.Summary());
    }
}
