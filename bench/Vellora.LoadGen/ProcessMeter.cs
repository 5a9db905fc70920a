using System.Diagnostics;
using System.Globalization;

namespace Vellora.LoadGen;

/// <summary>CPU time and resident memory of a process (this one, or another through /proc).</summary>
public sealed class ProcessMeter(int? pid)
{
    private readonly int _pid = pid ?? Environment.ProcessId;

    public bool IsSelf => _pid == Environment.ProcessId;

    public TimeSpan CpuTime()
    {
        if (IsSelf) return Process.GetCurrentProcess().TotalProcessorTime;
        // Fields 14 and 15 of /proc/PID/stat: user and system time in clock ticks (100 per second on Linux).
        var stat = File.ReadAllText($"/proc/{_pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    public long ResidentBytes()
    {
        if (IsSelf) return Process.GetCurrentProcess().WorkingSet64;
        foreach (var line in File.ReadLines($"/proc/{_pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }
}
