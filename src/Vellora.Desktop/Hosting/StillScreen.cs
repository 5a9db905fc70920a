namespace Vellora.Desktop.Hosting;

/// <summary>
/// Decides, after each frame, whether the loop may sleep instead of holding the frame rate: only
/// when the picture has stood still for <see cref="Linger"/> (so anything that changes it once a
/// second or faster keeps the full rate), nothing moves, and the world has no work due within a
/// frame. The sleep lasts until the world's next timed work, and never longer than
/// <see cref="MaxNap"/>, which bounds how late a change made by a behaviour's own polling shows.
/// Input and posts to the inbox end a sleep early (see <see cref="LoopWaker"/>).
/// </summary>
public sealed class StillScreen
{
    public const double Linger = 1.25;
    public const double MaxNap = 0.25;

    private double _changedAt = double.NegativeInfinity;
    private ulong _signature;

    /// <summary>
    /// Seconds to sleep after this frame; 0 keeps the frame rate. <paramref name="signature"/> is the
    /// frame's picture digest, <paramref name="moving"/> that something changes every frame whatever
    /// the digest, <paramref name="untilWork"/> the world's <c>SecondsToNextWork</c>.
    /// </summary>
    public double Nap(double now, ulong signature, bool moving, bool inputSeen, double untilWork, double period)
    {
        if (moving || inputSeen || signature != _signature)
        {
            _signature = signature;
            _changedAt = now;
            return 0;
        }
        if (now - _changedAt < Linger) return 0;
        var nap = Math.Min(untilWork, MaxNap);
        return nap > period ? nap : 0;
    }
}
