/*
 * Checks how RoundDiceCheck verifies a finished round from its commitment, the revealed seed, the
 * round id and the list of rolls. The seed is first held against the commitment, and only then is
 * each die worked out again and compared. HonestRolls supplies a correct round, and the tests
 * change one ingredient at a time to see at which stage the check fails.
 */
using Vellora.Protocol.Dice;

namespace Vellora.Protocol.Tests;

public class RoundDiceCheckTests
{
    private static readonly byte[] Seed = Enumerable.Range(100, 32).Select(i => (byte)i).ToArray();
    private const string RoundId = "round-under-test";

    /// <summary>A round as a table would play it: four seats taking turns, each roll with its own seed.</summary>
    private static List<RolledDie> HonestRolls()
    {
        var rolls = new List<RolledDie>();
        for (var n = 0; n < 40; n++)
        {
            // Seat 3 rolls without a seed of its own, so rolls 3, 7, 11 and so on cover the empty
            // seed as well.
            var cs = n % 4 == 3 ? "" : "seed-" + n;
            rolls.Add(new RolledDie(n % 4, n, cs, FairDice.Die(Seed, RoundId, n, cs)));
        }
        return rolls;
    }

    [Fact]
    public void An_honest_round_is_verified()
    {
        var verdict = RoundDiceCheck.Check(FairDice.Commitment(Seed), FairDice.SeedText(Seed), RoundId, HonestRolls());
        Assert.True(verdict.Verified, verdict.Problem);
        Assert.Equal(40, verdict.RollsChecked);
    }

    [Fact]
    public void One_changed_die_fails_and_names_that_roll()
    {
        var rolls = HonestRolls();
        // This moves the die to the next face, with 6 going to 1, so the result is a legal face
        // that always differs from the honest one.
        rolls[17] = rolls[17] with { Die = rolls[17].Die % 6 + 1 };
        var verdict = RoundDiceCheck.Check(FairDice.Commitment(Seed), FairDice.SeedText(Seed), RoundId, rolls);
        Assert.False(verdict.Verified);
        Assert.Equal(rolls[17], verdict.FirstBadRoll);
        Assert.Contains("Roll 17", verdict.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_seed_that_does_not_match_the_commitment_fails_before_any_roll_is_checked()
    {
        // The static seed is shared by the tests, so a copy is altered. Flipping one bit, 100 to
        // 101, keeps the seed readable and leaves the commitment as the only thing that fails.
        var other = (byte[])Seed.Clone();
        other[0] ^= 1;
        var verdict = RoundDiceCheck.Check(FairDice.Commitment(Seed), FairDice.SeedText(other), RoundId, HonestRolls());
        Assert.False(verdict.Verified);
        Assert.Null(verdict.FirstBadRoll);
        Assert.Contains("commitment", verdict.Problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not hex at all")]
    public void A_missing_or_unreadable_seed_fails(string seedText) =>
        Assert.False(RoundDiceCheck.Check(FairDice.Commitment(Seed), seedText, RoundId, HonestRolls()).Verified);

    [Fact]
    public void A_round_id_other_than_the_one_rolled_with_fails()
    {
        // The commitment covers the seed and not the round id, so the first stage passes and the
        // mismatch shows up in a roll.
        var verdict = RoundDiceCheck.Check(FairDice.Commitment(Seed), FairDice.SeedText(Seed), "another-round", HonestRolls());
        Assert.False(verdict.Verified);
        Assert.NotNull(verdict.FirstBadRoll);
    }
}
