using System.Diagnostics;

namespace Vellora.Desktop.Hosting;

/// <summary>
/// Holds the frame loop to a steady rate by sleeping until each frame's deadline (no spinning,
/// so a still screen costs almost nothing). Deadlines follow one another at the period, so a
/// late frame is caught up by the next ones; after a long stall the schedule starts afresh
/// instead of racing to make up for it.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The rate when neither the setting nor the display gives one.</summary>
    public const int DefaultRate = 60;

    private readonly Stopwatch _clock;
    private double _next = double.NaN;

    public FramePacer(Stopwatch clock, int framesPerSecond)
    {
        _clock = clock;
        Rate = framesPerSecond > 0 ? framesPerSecond : DefaultRate;
        Period = 1.0 / Rate;
    }

    public int Rate { get; }
    public double Period { get; }

    /// <summary>
    /// The rate to hold: the setting when it names one, otherwise the display's refresh rate
    /// (<paramref name="displayRate"/>, 0 when unknown), otherwise 60.
    /// </summary>
    public static int Choose(int setting, int displayRate) =>
        setting > 0 ? setting : displayRate > 0 ? displayRate : DefaultRate;

    /// <summary>Sleeps until the next frame is due.</summary>
    public void Wait()
    {
        var now = _clock.Elapsed.TotalSeconds;
        _next = double.IsNaN(_next) ? now + Period : _next + Period;
        // More than a few frames behind (a stall, a debugger, a slow machine): start the schedule again.
        if (_next < now - 4 * Period) _next = now + Period;
        var left = _next - now;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
    }
}
