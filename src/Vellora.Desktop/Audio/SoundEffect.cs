namespace Vellora.Desktop.Audio;

/// <summary>The game's short sound effects, all synthesised at start-up.</summary>
public enum SoundEffect
{
    Click,
    PlayerJoins,
    YourTurn,
    DiceRoll,
    Step,
    Capture,
    Home,
    Win,
    Lose,
    TimerTick,
    ChipFlight,
    Gift,
    Chat,
}
