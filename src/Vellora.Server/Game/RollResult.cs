namespace Vellora.Server.Game;

/// <summary>A roll and the tokens it lets the roller move.</summary>
public sealed record RollResult(int Value, IReadOnlyList<int> LegalTokens, TurnStep Next);
