/*
 * Pins down the dice arithmetic of FairDice, so that a roll can be worked out again from its
 * inputs by other software. Message joins round id, roll number, roller seed and attempt number;
 * Draw turns seed and message into a 32-bit number, and Die maps that to a face, moving to the
 * next attempt when a draw is too high. Other tests cover the published commitment, the text form
 * of the seed, the rule for roller seeds and the evenness of the faces.
 */
using Vellora.Protocol.Dice;

namespace Vellora.Protocol.Tests;

public class FairDiceTests
{
    private static readonly byte[] Counting = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
    private static readonly byte[] AllOnes = Enumerable.Repeat((byte)0xff, 32).ToArray();

    // Worked out apart from this code, with Python's hmac and hashlib.
    [Theory]
    [InlineData("counting", "fairdice-vector", 0, "", 3278726821u, 2)]
    [InlineData("counting", "fairdice-vector", 1, "", 393560201u, 6)]
    [InlineData("counting", "fairdice-vector", 2, "abc", 1074782545u, 2)]
    [InlineData("counting", "fairdice-vector", 41, "Hello, world! ~", 2426629327u, 2)]
    [InlineData("ones", "7d3c0b9e2f4a4c1e9a55e0f1b2c3d4e5", 0, "client-seed-1", 2939137725u, 4)]
    [InlineData("ones", "7d3c0b9e2f4a4c1e9a55e0f1b2c3d4e5", 12, "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", 1273622137u, 2)]
    public void The_die_follows_the_seed_round_roll_number_and_roller_seed(string seedName, string roundId, long n, string cs, uint firstDraw, int die)
    {
        // The face is the draw modulo 6, plus 1: 3278726821 leaves 1 and gives a 2, 393560201
        // leaves 5 and gives a 6. Checking the draw as well as the die shows whether a failure
        // lies in the hashing or in the mapping.
        var seed = seedName == "counting" ? Counting : AllOnes;
        Assert.Equal(firstDraw, FairDice.Draw(seed, FairDice.Message(roundId, n, cs, 0)));
        Assert.Equal(die, FairDice.Die(seed, roundId, n, cs));
    }

    [Fact]
    public void A_draw_at_or_above_the_limit_is_thrown_away_and_the_next_attempt_decides()
    {
        // Found by a search over roller seeds (1 in about 10^9 first draws is thrown away), checked with Python:
        // the first draw is exactly the limit, which would have given a 1; the second, 819797667, gives 4.
        Assert.Equal(FairDice.RejectFrom, FairDice.Draw(Counting, FairDice.Message("fairdice-vector", 7, "r641783603", 0)));
        // Only the last argument, the attempt number, changes between the two draws. 2^32 leaves 4
        // over when divided by 6, so without the rejection the low faces would come up slightly
        // more often.
        Assert.Equal(819_797_667u, FairDice.Draw(Counting, FairDice.Message("fairdice-vector", 7, "r641783603", 1)));
        Assert.Equal(4, FairDice.Die(Counting, "fairdice-vector", 7, "r641783603"));
    }

    [Fact]
    public void The_commitment_is_lowercase_hex_sha256_of_the_seed_and_the_seed_reads_back()
    {
        Assert.Equal("630dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd", FairDice.Commitment(Counting));
        Assert.Equal("af9613760f72635fbdb44a5a0a63c39f12af30f950a6ee5c971be188e89c4051", FairDice.Commitment(AllOnes));
        Assert.True(FairDice.TryParseSeed(FairDice.SeedText(Counting), out var back));
        Assert.Equal(Counting, back);
        // 62 characters are still whole hex pairs but make 31 bytes, so this fails on length
        // alone; the next line has the right length but no hex digits.
        Assert.False(FairDice.TryParseSeed(FairDice.SeedText(Counting)[..62], out _));
        Assert.False(FairDice.TryParseSeed(new string('g', 64), out _));
        Assert.False(FairDice.TryParseSeed(null, out _));
    }

    /// <summary>
    /// An unacceptable seed counts as empty as a whole; it is neither cut to 64 characters nor
    /// stripped of the bad ones. The accepted range runs from space to tilde.
    /// </summary>
    public static TheoryData<string?, string> RollerSeeds() => new()
    {
        { null, "" },
        { "", "" },
        { new string('a', 64), new string('a', 64) },
        { new string('a', 65), "" },
        { " !~09azAZ", " !~09azAZ" },
        { "tab\there", "" },
        { "line\n", "" },
        { "caf\u00e9", "" },
        { "\u007f", "" },
    };

    [Theory]
    [MemberData(nameof(RollerSeeds))]
    public void A_roller_seed_counts_only_as_printable_ascii_of_at_most_64_characters(string? sent, string counted) =>
        Assert.Equal(counted, FairDice.CleanClientSeed(sent));

    [Fact]
    public void Six_hundred_thousand_dice_pass_a_chi_square_test_at_the_tenth_of_a_percent_bounds()
    {
        var counts = new long[7];
        // The seed is fixed, so the counts are the same on each run and the test cannot fail by
        // chance. Slot 0 stays unused because faces start at 1, which is why Skip(1) follows.
        for (var n = 0; n < 600_000; n++) counts[FairDice.Die(Counting, "chi-square", n, "")]++;
        const double expected = 100_000;
        var chi = counts.Skip(1).Sum(c => (c - expected) * (c - expected) / expected);
        // Five degrees of freedom: 0.1 % of the distribution lies below 0.2102 and 0.1 % above 20.515.
        Assert.InRange(chi, 0.2102, 20.515);
    }
}
