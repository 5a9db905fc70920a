namespace Vellora.Server.Game;

/// <summary>What the round waits for next.</summary>
public enum TurnStep
{
    /// <summary>The seat whose turn it is picks a token.</summary>
    AwaitMove,

    /// <summary>The same seat rolls again.</summary>
    RollAgain,

    /// <summary>The turn passed to the next seat.</summary>
    NextSeat,

    /// <summary>The round has a winner.</summary>
    RoundOver,
}
