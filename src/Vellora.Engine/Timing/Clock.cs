namespace Vellora.Engine;

/// <summary>
/// The world's time. Game time runs at <see cref="TimeScale"/>; real time is unscaled. Both only
/// advance through <see cref="World.Step"/>, so a test decides exactly how much time passes.
/// </summary>
public sealed class Clock
{
    /// <summary>Length of one fixed step in game seconds.</summary>
    public const double FixedStep = 0.02;

    private float timeScale = 1f;

    /// <summary>Seconds of game time since the world began (scaled).</summary>
    public double GameTime { get; internal set; }

    /// <summary>Seconds of real time since the world began (unscaled).</summary>
    public double RealTime { get; internal set; }

    /// <summary>Game seconds of the current frame (the fixed step inside FixedUpdate).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game time of the last fixed step.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Length of a fixed step (0.02 s).</summary>
    public float FixedDeltaTime => (float)FixedStep;

    /// <summary>Frames stepped so far; the frame being stepped while inside <see cref="World.Step"/>.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Speed of game time; 0 freezes game-time waits, tweens and delayed calls.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    internal double ScaledDelta;
}
