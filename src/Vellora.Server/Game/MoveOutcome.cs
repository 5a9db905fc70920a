namespace Vellora.Server.Game;

/// <summary>What one move did on the board.</summary>
public readonly record struct MoveOutcome(int Seat, int Token, int From, int To, Capture? Captured)
{
    public bool ReachedHome => To == BoardRules.Home;

    /// <summary>Squares the token walks (the hop out of the yard counts as one).</summary>
    public int Hops => From == BoardRules.Yard ? 1 : To - From;
}
