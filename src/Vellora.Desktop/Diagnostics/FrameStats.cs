namespace Vellora.Desktop.Diagnostics;

/// <summary>
/// Frame times of a run: the whole frame and the part spent drawing, summarised as the median,
/// the 99th percentile and the drawing share. Samples are kept in a preallocated buffer.
/// </summary>
public sealed class FrameStats
{
    private readonly double[] _frame;
    private readonly double[] _draw;
    private int _count;

    public FrameStats(int capacity = 100_000)
    {
        _frame = new double[capacity];
        _draw = new double[capacity];
    }

    /// <summary>Frames whose draw walk fills the renderer's caches (labels met for the first time) before counting.</summary>
    public const int WarmUpFrames = 300;

    private long _drawAllocated, _steadyAllocated;
    private int _drawSamples, _allocatingFrames;

    public int Count => _count;

    /// <summary>Loop turns, and those that drew a picture (the others found nothing changed).</summary>
    public long Frames { get; private set; }
    public long Drawn { get; private set; }

    public void CountFrame(bool drawn)
    {
        Frames++;
        if (drawn) Drawn++;
    }

    /// <summary>Bytes the draw walk allocated in one frame (caches filling up count too).</summary>
    public void AddDrawAllocation(long bytes)
    {
        _drawAllocated += bytes;
        if (_drawSamples >= WarmUpFrames)
        {
            _steadyAllocated += bytes;
            if (bytes > 0) _allocatingFrames++;
        }
        _drawSamples++;
    }

    public void Add(double frameSeconds, double drawSeconds)
    {
        if (_count == _frame.Length) return;
        _frame[_count] = frameSeconds;
        _draw[_count] = drawSeconds;
        _count++;
    }

    public double Median => Percentile(0.5);
    public double P99 => Percentile(0.99);

    public double DrawShare
    {
        get
        {
            double f = 0, d = 0;
            for (var i = 0; i < _count; i++) { f += _frame[i]; d += _draw[i]; }
            return f > 0 ? d / f : 0;
        }
    }

    /// <summary>Nearest-rank percentile of the frame times, in seconds.</summary>
    public double Percentile(double p)
    {
        if (_count == 0) return 0;
        var sorted = _frame.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(p * _count) - 1;
        return sorted[Math.Clamp(rank, 0, _count - 1)];
    }

    public string Summary() =>
        _count == 0 ? "frame stats: no frames"
            : $"frame stats: {_count} frames, median {Median * 1000:F2} ms, p99 {P99 * 1000:F2} ms, drawing {DrawShare * 100:F1}% of frame time, " +
              $"draw walk allocated {(_drawSamples == 0 ? 0 : _drawAllocated / _drawSamples)} bytes per frame on average " +
              $"({SteadyDrawAllocation} after the first {WarmUpFrames} frames, in {_allocatingFrames} frames), {Drawn} of {Frames} frames drawn";

    /// <summary>Bytes per frame the draw walk allocated after the warm-up frames.</summary>
    public double SteadyDrawAllocation => _drawSamples <= WarmUpFrames ? 0 : Math.Round(_steadyAllocated / (double)(_drawSamples - WarmUpFrames), 1);
}
