namespace Vellora.Protocol.Dice;

/// <summary>The round seed of the human at a seat when the round started ("" when they sent none).</summary>
public sealed record SeatSeed(int Seat, string Seed);
