using Vellora.Protocol;

namespace Vellora.Server.Game;

/// <summary>What one move did on the board.</summary>
public readonly record struct MoveOutcome(int Seat, int Token, int From, int To, Capture? Captured)
{
    public bool ReachedHome => To == BoardFacts.Home;

    /// <summary>Squares the token walks (the hop out of the yard counts as one).</summary>
    public int Hops => MoveRules.Hops(From, To);
}
