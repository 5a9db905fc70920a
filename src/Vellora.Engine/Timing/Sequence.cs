namespace Vellora.Engine;

/// <summary>
/// A running timed sequence: an iterator of <see cref="Wait"/> values advanced by the world,
/// owned by the behaviour that started it and stopped with it.
/// </summary>
public sealed class Sequence
{
    internal readonly IEnumerator<Wait> Routine;
    internal Wait Current;
    internal long YieldFrame;
    internal bool YieldedAtEndOfFrame;
    internal double ResumeAt;
    internal long FixedTarget;
    internal bool InsideStep;

    internal Sequence(Behaviour host, IEnumerator<Wait> routine)
    {
        Host = host;
        Routine = routine;
    }

    /// <summary>The behaviour that started it.</summary>
    public Behaviour Host { get; }

    /// <summary>True until the iterator ends, throws or the sequence is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Stops the sequence; it never goes on again.</summary>
    public void Stop() => Host.StopSequence(this);

    internal void MarkFinished()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (!InsideStep) DisposeRoutine();
    }

    internal void DisposeRoutine()
    {
        try { Routine.Dispose(); }
        catch (Exception ex) { Host.World?.ReportCallbackError(ex, "sequence cleanup"); }
    }
}
