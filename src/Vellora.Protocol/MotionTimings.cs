namespace Vellora.Protocol;

/// <summary>
/// How long the table's animations run, in seconds of game time. The client animates with these,
/// and the server leaves the same time after a move (and after the boot) before the next turn,
/// so a turn never opens on a board that is still moving.
/// </summary>
public static class MotionTimings
{
    /// <summary>One square of a token's walk, and the hop out of the yard.</summary>
    public const double HopSeconds = 0.12;

    /// <summary>Each half of the pulse a walking token gives on every square (up, then back).</summary>
    public const double PulseSeconds = 0.1;

    /// <summary>Each square of a captured token's run back along its own route.</summary>
    public const double CaptureStepSeconds = 0.05;

    /// <summary>A captured token's last stretch, from its start square into its yard.</summary>
    public const double CaptureYardSeconds = 0.4;

    /// <summary>The boot's flight from each seat into the pot.</summary>
    public const double BootFlightSeconds = 1;

    /// <summary>How long a client waits after a turn opens before it starts the turn's ring and dice.</summary>
    public const double TurnStartDelaySeconds = 1;

    /// <summary>
    /// The server's margin on a move's walk: the last square's pulse outlasts its hop, and every
    /// tween starts a frame late.
    /// </summary>
    public const double MoveSlackSeconds = 0.2;

    /// <summary>
    /// How long a move animates on every client: its hops, and for a capture the captured token's
    /// way home from <paramref name="capturedFrom"/> (its track index), one step per square back
    /// to its start square and then into the yard.
    /// </summary>
    public static double MoveSeconds(int hops, int? capturedFrom)
    {
        var seconds = hops * HopSeconds + MoveSlackSeconds;
        if (capturedFrom is { } from) seconds += (from + 1) * CaptureStepSeconds + CaptureYardSeconds;
        return seconds;
    }
}
