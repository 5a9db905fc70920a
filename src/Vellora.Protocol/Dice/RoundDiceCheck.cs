namespace Vellora.Protocol.Dice;

/// <summary>
/// Checks one round after its seed is revealed: the seed against the commitment shown before the
/// first roll, then every roll seen against the die the seed gives.
/// </summary>
public static class RoundDiceCheck
{
    public static DiceVerdict Check(string commitment, string seedText, string roundId, IReadOnlyList<RolledDie> rolls)
    {
        if (!FairDice.TryParseSeed(seedText, out var seed))
            return new DiceVerdict(false, "The round's seed was not revealed in a readable form.", null, 0);
        if (!string.Equals(FairDice.Commitment(seed), commitment, StringComparison.Ordinal))
            return new DiceVerdict(false, "The revealed seed does not match the commitment shown before the first roll.", null, 0);
        var checkedCount = 0;
        foreach (var roll in rolls)
        {
            checkedCount++;
            var die = FairDice.Die(seed, roundId, roll.Number, FairDice.CleanClientSeed(roll.ClientSeed));
            if (die != roll.Die)
                return new DiceVerdict(false, $"Roll {roll.Number} showed {roll.Die} but the seed gives {die}.", roll, checkedCount);
        }
        return DiceVerdict.Ok(checkedCount);
    }
}
