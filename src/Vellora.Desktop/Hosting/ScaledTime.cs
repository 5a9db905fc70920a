namespace Vellora.Desktop.Hosting;

/// <summary>
/// The system clock run <see cref="Scale"/> times faster: its time and timestamps move that much
/// faster from the moment it is made, and its timers fall due that much sooner. The scripted
/// session gives it to the embedded server, so the server's timings keep pace with the client's
/// game time scaled by the same factor.
/// </summary>
public sealed class ScaledTime : TimeProvider
{
    private static readonly TimeProvider Wall = TimeProvider.System;
    private readonly DateTimeOffset _origin = Wall.GetUtcNow();
    private readonly long _start = Wall.GetTimestamp();

    public ScaledTime(double scale)
    {
        if (!double.IsFinite(scale) || scale <= 0) throw new ArgumentOutOfRangeException(nameof(scale), scale, "a time scale is a positive number");
        Scale = scale;
    }

    public double Scale { get; }

    public override DateTimeOffset GetUtcNow() => _origin + TimeSpan.FromTicks((long)(Wall.GetElapsedTime(_start).Ticks * Scale));

    public override long TimestampFrequency => Wall.TimestampFrequency;

    public override long GetTimestamp() => _start + (long)((Wall.GetTimestamp() - _start) * Scale);

    public override TimeZoneInfo LocalTimeZone => Wall.LocalTimeZone;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        new Timer(this, Wall.CreateTimer(callback, state, Real(dueTime), Real(period)));

    /// <summary>The real span that passes while this clock moves on by <paramref name="span"/>.</summary>
    private TimeSpan Real(TimeSpan span) => span == Timeout.InfiniteTimeSpan || span <= TimeSpan.Zero
        ? span
        : TimeSpan.FromTicks(Math.Max(1, (long)(span.Ticks / Scale)));

    private sealed class Timer(ScaledTime time, ITimer inner) : ITimer
    {
        public bool Change(TimeSpan dueTime, TimeSpan period) => inner.Change(time.Real(dueTime), time.Real(period));

        public void Dispose() => inner.Dispose();

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
