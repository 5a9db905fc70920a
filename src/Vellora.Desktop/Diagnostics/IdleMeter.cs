using System.Diagnostics;
using System.Globalization;

namespace Vellora.Desktop.Diagnostics;

/// <summary>
/// The CPU the whole process (game, embedded server, GL threads) takes on a still lobby: it waits
/// until the lobby has shown for a few seconds, then measures processor time against wall time
/// over a fixed window, with the frames drawn in it.
/// </summary>
public sealed class IdleMeter
{
    public const double SettleSeconds = 3;
    public const double WindowSeconds = 10;

    private double _lobbySince = -1, _from = -1;
    private TimeSpan _cpuFrom;
    private long _framesFrom, _drawnFrom;

    /// <summary>Called once per frame; returns the report when the window is over, otherwise null.</summary>
    public string? Update(double now, bool inLobby, FrameStats stats)
    {
        if (!inLobby)
        {
            _lobbySince = _from = -1;
            return null;
        }
        if (_lobbySince < 0) _lobbySince = now;
        if (_from < 0)
        {
            if (now - _lobbySince < SettleSeconds) return null;
            _from = now;
            _cpuFrom = Process.GetCurrentProcess().TotalProcessorTime;
            _framesFrom = stats.Frames;
            _drawnFrom = stats.Drawn;
            return null;
        }
        if (now - _from < WindowSeconds) return null;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpuFrom).TotalSeconds;
        var wall = now - _from;
        return string.Create(CultureInfo.InvariantCulture,
            $"idle: {cpu / wall * 100:F1} % of a core over {wall:F1} s on a still lobby; {stats.Frames - _framesFrom} frames, {stats.Drawn - _drawnFrom} drawn");
    }
}
