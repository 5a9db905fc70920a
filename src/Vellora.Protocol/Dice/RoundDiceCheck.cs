/*
 * Recomputes a finished round from its revealed seed and returns one DiceVerdict. The overload
 * taking RoundDiceFacts first returns any problem seen during play, then tests the facts in turn
 * and leaves at the first failure, so each later step may rely on the earlier ones. Both overloads
 * get their 32-byte seed from SeedProblem and finish in Dice, which recomputes the rolls. Nothing
 * is kept between calls, and bad facts come back as verdicts.
 */
namespace Vellora.Protocol.Dice;

/// <summary>
/// Checks one round after its seed is revealed: the commitment, the round id, that no roll is
/// missing, that this device's own seeds were used as sent, the round entropy E, that bots rolled
/// with E, the first seat, and finally every die. The first failure is the verdict.
/// </summary>
public static class RoundDiceCheck
{
    /// <summary>The seed against the commitment, then every roll against the die the seed gives (no other check).</summary>
    public static DiceVerdict Check(string commitment, string seedText, string roundId, IReadOnlyList<RolledDie> rolls)
    {
        if (SeedProblem(commitment, seedText, out var seed) is { } problem) return problem;
        return Dice(seed, roundId, rolls);
    }

    public static DiceVerdict Check(RoundDiceFacts facts)
    {
        if (facts.SeenProblem is { } seen) return seen;
        if (facts.RevealedRoundId != facts.RoundId)
            return DiceVerdict.Fail(DiceCheck.Round, "The result names another round than the one whose commitment was shown.");
        if (SeedProblem(facts.Commitment, facts.Seed, out var seed) is { } problem) return problem;

        // Sorting puts roll n at index n, so the first mismatch tells the fault: 0, 1, 1 fails at
        // index 2 with number 1, a repeat, while 0, 2 fails at index 1, a gap. The i > 0 test
        // keeps a first number of -1 from being reported as a repeat.
        var rolls = facts.Rolls.OrderBy(r => r.Number).ToList();
        for (var i = 0; i < rolls.Count; i++)
        {
            if (rolls[i].Number == i) continue;
            return i > 0 && rolls[i].Number == i - 1
                ? DiceVerdict.Fail(DiceCheck.RollNumbers, $"Roll {i - 1} was shown twice, with different facts.", rolls[i])
                : DiceVerdict.Fail(DiceCheck.RollNumbers, $"Roll {i} was never shown: roll numbers must run 0, 1, 2 … without a gap.");
        }

        if (facts.OwnSeat is { } own)
        {
            var sent = facts.SentClientSeeds as IReadOnlySet<string> ?? facts.SentClientSeeds.ToHashSet(StringComparer.Ordinal);
            foreach (var r in rolls)
                if (r.Seat == own && r.Number >= facts.OwnRollsFrom && !sent.Contains(r.ClientSeed))
                    return DiceVerdict.Fail(DiceCheck.OwnSeeds, $"Roll {r.Number} (your seat {own}) does not carry the seed this device sent.", r);
        }
        if (facts.RoundSeeds is not { } seeds)
            return DiceVerdict.Fail(DiceCheck.RoundSeeds, "The round's seeds (rsl) were not shown, so E cannot be recomputed.");
        if (facts.SentRoundSeed is { } rs && facts.OwnSeat is { } seat && !seeds.Contains(new SeatSeed(seat, rs)))
            return DiceVerdict.Fail(DiceCheck.OwnSeeds, "The round's seeds do not hold the round seed this device sent.");
        if (!RoundSeedList.InSeatOrder(seeds))
            return DiceVerdict.Fail(DiceCheck.RoundSeeds, "The round's seeds (rsl) are not in seat order, each seat once.");

        var entropy = RoundSeedList.Entropy(seeds);
        // A seat missing from the seed list counts as a bot, so with an empty list every roll must
        // carry E.
        var humans = seeds.Select(s => s.Seat).ToHashSet();
        foreach (var r in rolls)
            if (!humans.Contains(r.Seat) && r.ClientSeed != entropy)
                return DiceVerdict.Fail(DiceCheck.BotSeeds, $"Roll {r.Number} (seat {r.Seat}) was a bot's, but its seed is not the round's E.", r);

        if (facts.FirstSeat is { } first && facts.RoundSeats.Count > 0)
        {
            // FirstSeatIndex gives a position among the sorted seats, not a seat number: for seats
            // 3, 0, 2 index 1 means seat 2. Without a known first turn or seats, this step is
            // skipped.
            var seats = facts.RoundSeats.Distinct().Order().ToList();
            var expected = seats[FairDice.FirstSeatIndex(seed, facts.RoundId, entropy, seats.Count)];
            if (first != expected)
                return DiceVerdict.Fail(DiceCheck.FirstSeat, $"Seat {first} had the first turn, but the seed and E give seat {expected}.");
        }
        return Dice(seed, facts.RoundId, rolls);
    }

    private static DiceVerdict? SeedProblem(string commitment, string seedText, out byte[] seed)
    {
        if (!FairDice.TryParseSeed(seedText, out seed))
            return DiceVerdict.Fail(DiceCheck.Commitment, "The round's seed was not revealed in a readable form.");
        // The seed text may use either hex case, but the commitment must be lowercase, as the
        // comparison is ordinal.
        if (!string.Equals(FairDice.Commitment(seed), commitment, StringComparison.Ordinal))
            return DiceVerdict.Fail(DiceCheck.Commitment, "The revealed seed does not match the commitment shown before the first roll.");
        return null;
    }

    private static DiceVerdict Dice(byte[] seed, string roundId, IReadOnlyList<RolledDie> rolls)
    {
        var checkedCount = 0;
        foreach (var roll in rolls)
        {
            // Counted before the comparison, so a failure on the third roll reports 3 rolls
            // checked.
            checkedCount++;
            // The seed is cleaned first, so one over 64 characters or with unprintable ones enters
            // the draw as "".
            var die = FairDice.Die(seed, roundId, roll.Number, FairDice.CleanClientSeed(roll.ClientSeed));
            if (die != roll.Die)
                return DiceVerdict.Fail(DiceCheck.Dice, $"Roll {roll.Number} showed {roll.Die} but the seed gives {die}.", roll, checkedCount);
        }
        return DiceVerdict.Ok(checkedCount);
    }
}
