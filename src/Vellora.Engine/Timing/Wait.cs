namespace Vellora.Engine;

/// <summary>
/// What a timed sequence waits for before it goes on. A value type, so yielding one costs nothing;
/// <c>yield return default</c> waits for the next frame.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly double Amount;
    internal readonly Func<bool>? Condition;
    internal readonly Sequence? Target;

    private Wait(WaitKind kind, double amount = 0, Func<bool>? condition = null, Sequence? target = null)
    {
        Kind = kind;
        Amount = amount;
        Condition = condition;
        Target = target;
    }

    /// <summary>Waits the given seconds of game time (stands still while the time scale is 0).</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.GameSeconds, double.IsFinite(seconds) ? seconds : 0);

    /// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, double.IsFinite(seconds) ? seconds : 0);

    /// <summary>Goes on in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Goes on after the next fixed step.</summary>
    public static Wait NextFixedStep => new(WaitKind.NextFixedStep);

    /// <summary>Goes on at the end of the current frame, after tweens.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);

    /// <summary>Checks the condition once a frame from the next frame on; goes on when it is true.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Checks the condition once a frame from the next frame on; goes on when it is false.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Goes on once the other sequence has finished or was stopped.</summary>
    public static Wait For(Sequence sequence) => new(WaitKind.Sequence, target: sequence ?? throw new ArgumentNullException(nameof(sequence)));
}
