namespace Vellora.Server.Game;

/// <summary>A token sent back to its yard.</summary>
public readonly record struct Capture(int Seat, int Token, int From);
