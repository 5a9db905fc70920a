namespace Vellora.Protocol.Dice;

/// <summary>One roll as the table announced it: who rolled, its number in the round, the roller's seed and the die.</summary>
public sealed record RolledDie(int Seat, long Number, string ClientSeed, int Die);
