using System.Globalization;

namespace Vellora.Desktop.Diagnostics;

/// <summary>
/// One line on the process's memory: resident as found and after a full collection, the
/// proportional and anonymous set, the managed heap (and its large-object part), the thread count.
/// </summary>
public static class MemoryReport
{
    public static string Line(string where)
    {
        var before = Rollup().Rss;
        // A full, compacting collection first, so the heap figure is what is really kept.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        var loh = info.GenerationInfo.Length > 3 ? info.GenerationInfo[3].SizeAfterBytes : 0;
        var (rss, pss, anon) = Rollup();
        var threads = Directory.Exists("/proc/self/task") ? Directory.GetDirectories("/proc/self/task").Length : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"memory {where}: resident {before / 1024.0:F0} MiB ({rss / 1024.0:F0} MiB after a full collection), pss {pss / 1024.0:F0} MiB, anonymous {anon / 1024.0:F0} MiB, managed heap {info.HeapSizeBytes / 1048576.0:F1} MiB (large objects {loh / 1048576.0:F1} MiB, committed {info.TotalCommittedBytes / 1048576.0:F1} MiB), {threads} threads");
    }

    /// <summary>Rss, Pss and Pss_Anon in KiB from /proc/self/smaps_rollup (zeros where there is none).</summary>
    private static (long Rss, long Pss, long Anon) Rollup()
    {
        long rss = 0, pss = 0, anon = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 2 || !long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb)) continue;
                switch (parts[0])
                {
                    case "Rss:": rss = kb; break;
                    case "Pss:": pss = kb; break;
                    case "Pss_Anon:": anon = kb; break;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not Linux: the managed figures still stand.
        }
        return (rss, pss, anon);
    }
}
