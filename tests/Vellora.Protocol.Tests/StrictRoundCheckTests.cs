/*
 * Runs the check of a finished round's dice against one honest round and against altered copies of
 * it. Honest builds facts that agree with one another, using the same FairDice functions the check
 * is measured by, and Tampered pairs a single alteration with the check expected to catch it. The
 * checks run in a fixed order and stop at the first failure, so an alteration must leave the
 * earlier ones intact. Further tests cover a device that joined late and a table with no human.
 */
using Vellora.Protocol.Dice;

namespace Vellora.Protocol.Tests;

public class StrictRoundCheckTests
{
    private static readonly byte[] Seed = Enumerable.Range(9, 32).Select(i => (byte)i).ToArray();
    private const string RoundId = "strict-round";

    /// <summary>
    /// An honest round as this device saw it: it plays seat 0 (round seed "mine"), a human at seat 2
    /// (round seed "theirs"), bots at seats 1 and 3 rolling with E; the first seat as the rule gives.
    /// </summary>
    private static RoundDiceFacts Honest()
    {
        // The list must be in ascending seat order, because the entropy depends on the order and
        // the check refuses any other.
        List<SeatSeed> seeds = [new(0, "mine"), new(2, "theirs")];
        var e = RoundSeedList.Entropy(seeds);
        int[] seats = [0, 1, 2, 3];
        // FirstSeatIndex gives a position in the seat list, not a seat number. The two coincide
        // here, but with seats 0 and 2 they do not.
        var first = seats[FairDice.FirstSeatIndex(Seed, RoundId, e, 4)];
        var rolls = new List<RolledDie>();
        var sent = new List<string>();
        for (var n = 0; n < 24; n++)
        {
            // Turns go round from the first seat: if that is 2, the rolls belong to 2, 3, 0, 1, 2
            // and so on. The 24 rolls give each seat six.
            var seat = seats[(Array.IndexOf(seats, first) + n) % 4];
            // This device sends a fresh seed for each of its rolls, the other human sends an empty
            // one, and the bots use the round's entropy.
            var cs = seat switch { 0 => "cs" + n, 2 => "", _ => e };
            if (seat == 0) sent.Add(cs);
            rolls.Add(new RolledDie(seat, n, cs, FairDice.Die(Seed, RoundId, n, cs)));
        }
        return new RoundDiceFacts
        {
            Commitment = FairDice.Commitment(Seed),
            Seed = FairDice.SeedText(Seed),
            RoundId = RoundId,
            RevealedRoundId = RoundId,
            Rolls = rolls,
            RoundSeeds = seeds,
            RoundSeats = seats,
            FirstSeat = first,
            OwnSeat = 0,
            SentClientSeeds = sent,
            SentRoundSeed = "mine",
        };
    }

    /// <summary>
    /// Returns a copy with the chosen rolls replaced; the given facts and their list are left as
    /// they were.
    /// </summary>
    private static RoundDiceFacts WithRoll(RoundDiceFacts f, Func<RolledDie, bool> which, Func<RolledDie, RolledDie> change) =>
        f with { Rolls = [.. f.Rolls.Select(r => which(r) ? change(r) : r)] };

    /// <summary>
    /// Where a roll's client seed is swapped, its die is worked out again from the new seed, so the
    /// dice still add up and only the seed check can object. Die % 6 + 1 always gives a different
    /// valid face, such as 3 to 4 or 6 to 1. Changing the other human's round seed leaves this
    /// device's own seed right, so it surfaces only when the bots' seeds no longer match the
    /// entropy.
    /// </summary>
    public static TheoryData<string, Func<RoundDiceFacts, RoundDiceFacts>, DiceCheck> Tampered() => new()
    {
        { "a hidden roll", f => f with { Rolls = [.. f.Rolls.Where(r => r.Number != 7)] }, DiceCheck.RollNumbers },
        { "numbers not from 0", f => f with { Rolls = [.. f.Rolls.Where(r => r.Number != 0)] }, DiceCheck.RollNumbers },
        { "one number twice", f => f with { Rolls = [.. f.Rolls, f.Rolls[5] with { Die = f.Rolls[5].Die % 6 + 1 }] }, DiceCheck.RollNumbers },
        { "my seed replaced", f => WithRoll(f, r => r.Seat == 0 && r.Number > 10, r => r with { ClientSeed = "forced", Die = FairDice.Die(Seed, RoundId, r.Number, "forced") }), DiceCheck.OwnSeeds },
        { "my round seed replaced", f => f with { RoundSeeds = [new(0, "not mine"), new(2, "theirs")] }, DiceCheck.OwnSeeds },
        { "my round seed dropped", f => f with { RoundSeeds = [new(2, "theirs")] }, DiceCheck.OwnSeeds },
        { "no round seeds shown", f => f with { RoundSeeds = null }, DiceCheck.RoundSeeds },
        { "round seeds out of seat order", f => f with { RoundSeeds = [new(2, "theirs"), new(0, "mine")] }, DiceCheck.RoundSeeds },
        { "another player's round seed changed (a wrong E)", f => f with { RoundSeeds = [new(0, "mine"), new(2, "changed")] }, DiceCheck.BotSeeds },
        { "a bot rolled with its own seed", f => WithRoll(f, r => r.Seat == 3 && r.Number > 10, r => r with { ClientSeed = "", Die = FairDice.Die(Seed, RoundId, r.Number, "") }), DiceCheck.BotSeeds },
        { "a wrong first seat", f => f with { FirstSeat = (f.FirstSeat!.Value + 1) % 4 }, DiceCheck.FirstSeat },
        { "a changed die", f => WithRoll(f, r => r.Number == 13, r => r with { Die = r.Die % 6 + 1 }), DiceCheck.Dice },
        { "a seed that does not open the commitment", f => f with { Seed = FairDice.SeedText(new byte[32]) }, DiceCheck.Commitment },
        { "another round revealed", f => f with { RevealedRoundId = "other" }, DiceCheck.Round },
    };

    [Fact]
    public void An_honest_round_passes_every_check()
    {
        var verdict = RoundDiceCheck.Check(Honest());
        Assert.True(verdict.Verified, verdict.Problem);
        Assert.Equal(24, verdict.RollsChecked);
        Assert.All(DiceChecks.InOrder, c => Assert.Equal("passed", verdict.StateOf(c)));
    }

    [Theory]
    [MemberData(nameof(Tampered))]
    public void Each_way_of_steering_or_hiding_a_die_is_named_by_the_check_that_catches_it(string what, Func<RoundDiceFacts, RoundDiceFacts> tamper, DiceCheck failed)
    {
        var verdict = RoundDiceCheck.Check(tamper(Honest()));
        Assert.False(verdict.Verified, what);
        Assert.Equal(failed, verdict.Failed);
        Assert.Equal("FAILED", verdict.StateOf(failed));
        // The comparison uses the enum's numeric order, so the members of DiceCheck must be
        // declared in the order the checks run. Inserting one out of order breaks this line.
        Assert.All(DiceChecks.InOrder.Where(c => c > failed), c => Assert.Equal("not run", verdict.StateOf(c)));
    }

    [Fact]
    public void Rolls_of_my_seat_from_before_this_device_watched_need_not_carry_its_seeds()
    {
        var f = Honest();
        // Seat 0 has six rolls, four numbers apart. If it began, they are 0, 4, 8, 12, 16 and 20:
        // dropping two sent seeds and watching from 8 leaves four rolls for four seeds.
        var mine = f.Rolls.Where(r => r.Seat == 0).ToList();
        var later = f with { SentClientSeeds = [.. mine.Skip(2).Select(r => r.ClientSeed)], OwnRollsFrom = mine[2].Number };
        Assert.True(RoundDiceCheck.Check(later).Verified);
        // Starting one own roll earlier asks for five seeds where only four were sent, so the
        // check must fail.
        Assert.Equal(DiceCheck.OwnSeeds, RoundDiceCheck.Check(later with { OwnRollsFrom = mine[1].Number }).Failed);
    }

    [Fact]
    public void A_table_of_bots_only_rolls_with_E_of_no_seeds()
    {
        var e = FairDice.RoundEntropy([]);
        // The expression n % 2 * 2 alternates between seats 0 and 2. Both are bots, so every roll
        // carries the entropy of an empty seed list.
        var rolls = Enumerable.Range(0, 10).Select(n => new RolledDie(n % 2 * 2, n, e, FairDice.Die(Seed, RoundId, n, e))).ToList();
        // No own seat or sent seeds are given, as nobody at this table played from this device. An
        // index of 1 means seat 2 here.
        var facts = new RoundDiceFacts
        {
            Commitment = FairDice.Commitment(Seed), Seed = FairDice.SeedText(Seed), RoundId = RoundId, RevealedRoundId = RoundId,
            Rolls = rolls, RoundSeeds = [], RoundSeats = [0, 2], FirstSeat = new[] { 0, 2 }[FairDice.FirstSeatIndex(Seed, RoundId, e, 2)],
        };
        Assert.True(RoundDiceCheck.Check(facts).Verified);
    }
}
