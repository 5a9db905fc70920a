using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vellora.Desktop.Diagnostics;

/// <summary>
/// Milestones of the start, in milliseconds since the process was started (read from the kernel,
/// 10 ms grain), marked from any thread: window, fonts, art, server, configuration, socket,
/// first frame and signed in. The summary line is what --measure-start prints.
/// </summary>
public sealed class StartWatch
{
    private readonly Stopwatch _sinceMain = Stopwatch.StartNew();
    private readonly double _mainAfterExec;
    private readonly List<(string Name, double Ms)> _marks = new();

    public StartWatch() => _mainAfterExec = ProcessAgeMs() is { } age ? age : 0;

    /// <summary>Milliseconds from the process start to this watch's creation (0 where the kernel does not tell).</summary>
    public double MainAfterExecMs => _mainAfterExec;

    /// <summary>Milliseconds since the process started.</summary>
    public double Now => _mainAfterExec + _sinceMain.Elapsed.TotalMilliseconds;

    public void Mark(string name)
    {
        var now = Now;
        lock (_marks) if (!_marks.Exists(m => m.Name == name)) _marks.Add((name, now));
    }

    public double? At(string name)
    {
        lock (_marks)
            foreach (var m in _marks)
                if (m.Name == name) return m.Ms;
        return null;
    }

    public string Summary()
    {
        var sb = new StringBuilder("start:");
        lock (_marks)
        {
            sb.Append(CultureInfo.InvariantCulture, $" main {_mainAfterExec:F0} ms");
            foreach (var (name, ms) in _marks.OrderBy(m => m.Ms)) sb.Append(CultureInfo.InvariantCulture, $", {name} {ms:F0} ms");
            sb.Append(CultureInfo.InvariantCulture, $" (collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms)");
        }
        return sb.ToString();
    }

    /// <summary>How long ago the kernel started this process, from /proc; null elsewhere.</summary>
    public static double? ProcessAgeMs()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return null;
            var uptime = File.ReadAllText("/proc/uptime");
            var stat = File.ReadAllText("/proc/self/stat");
            // The command name may hold spaces and brackets: fields count from after its closing bracket.
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var startTicks = double.Parse(rest[19], CultureInfo.InvariantCulture); // field 22 of the whole line
            var up = double.Parse(uptime.AsSpan(0, uptime.IndexOf(' ')), CultureInfo.InvariantCulture);
            return Math.Max(0, up * 1000 - startTicks * 10); // USER_HZ is 100 on Linux
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}
