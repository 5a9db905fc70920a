namespace Vellora.Protocol.Dice;

/// <summary>
/// What one client saw of a round's dice, and what it sent itself, for <see cref="RoundDiceCheck"/>.
/// </summary>
public sealed record RoundDiceFacts
{
    /// <summary>The commitment shown before the first roll.</summary>
    public string Commitment { get; init; } = "";

    /// <summary>The seed the result revealed, as text.</summary>
    public string Seed { get; init; } = "";

    /// <summary>The round id the commitment was shown with.</summary>
    public string RoundId { get; init; } = "";

    /// <summary>The round id the result named.</summary>
    public string RevealedRoundId { get; init; } = "";

    /// <summary>Every roll seen, once each, in any order.</summary>
    public IReadOnlyList<RolledDie> Rolls { get; init; } = [];

    /// <summary>A problem seen while the round ran (a commitment changed or dropped, a roll without its number); checked first.</summary>
    public DiceVerdict? SeenProblem { get; init; }

    /// <summary>The humans' round seeds ("rsl"); null when the round showed none.</summary>
    public IReadOnlyList<SeatSeed>? RoundSeeds { get; init; }

    /// <summary>The seats that paid into the round, in any order; empty when its start was not seen.</summary>
    public IReadOnlyList<int> RoundSeats { get; init; } = [];

    /// <summary>The seat of the round's first turn; null when its start was not seen.</summary>
    public int? FirstSeat { get; init; }

    /// <summary>This device's seat; null when it watched without playing.</summary>
    public int? OwnSeat { get; init; }

    /// <summary>Every roller's seed this device sent in the round.</summary>
    public IReadOnlyCollection<string> SentClientSeeds { get; init; } = [];

    /// <summary>Rolls of this device's seat from this number on must carry a seed it sent (earlier ones it never saw being sent).</summary>
    public long OwnRollsFrom { get; init; }

    /// <summary>The round seed this device sent; null when it sent none.</summary>
    public string? SentRoundSeed { get; init; }
}
