namespace Vellora.Server.Game;

/// <summary>A move and what follows it.</summary>
public sealed record MoveResult(MoveOutcome Outcome, TurnStep Next);
