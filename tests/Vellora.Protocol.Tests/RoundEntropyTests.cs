using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Vellora.Protocol.Dice;

namespace Vellora.Protocol.Tests;

public class RoundEntropyTests
{
    private static readonly byte[] Seed = Enumerable.Range(40, 32).Select(i => (byte)i).ToArray();

    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "" }, "\n")]
    [InlineData(new[] { "a", "", "b c" }, "a\n\nb c\n")]
    public void E_is_the_hex_sha256_of_each_round_seed_and_a_newline_in_seat_order(string[] seeds, string hashed) =>
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(hashed))), FairDice.RoundEntropy(seeds));

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_first_seat_is_the_first_unbiased_draw_of_the_round_id_first_E_and_k(int seats)
    {
        var e = FairDice.RoundEntropy(["x"]);
        var counts = new int[seats];
        for (var i = 0; i < 6000; i++)
        {
            var fr = "round-" + i;
            var v = BinaryPrimitives.ReadUInt32BigEndian(HMACSHA256.HashData(Seed, Encoding.UTF8.GetBytes($"{fr}:first:{e}:0")));
            var index = FairDice.FirstSeatIndex(Seed, fr, e, seats);
            // A draw at or above the largest multiple of the seat count is thrown away (about one in a billion).
            if (v < 4294967296UL - 4294967296UL % (ulong)seats) Assert.Equal((int)(v % (uint)seats), index);
            counts[index]++;
        }
        Assert.All(counts, c => Assert.InRange(c, 6000 / seats * 0.9, 6000 / seats * 1.1));
    }

    private static int BotSixes(byte[] seed, string e)
    {
        var sixes = 0;
        for (var n = 0; n < 120; n++)
            if (FairDice.Die(seed, "steered", n, e) == 6) sixes++;
        return sixes;
    }

    [Fact]
    public void A_seed_the_server_picked_for_its_bots_sixes_gives_them_no_more_sixes_once_a_player_seed_goes_into_E()
    {
        // The server tries 200 seeds and keeps the one that gives its bots the most sixes, as it could
        // when bots rolled with a seed it knew in advance ("" or E of no player seed).
        var known = FairDice.RoundEntropy([""]);
        var best = Enumerable.Range(0, 200)
            .Select(i => SHA256.HashData(BitConverter.GetBytes(i)))
            .MaxBy(s => BotSixes(s, known))!;
        Assert.True(BotSixes(best, known) >= 28, $"the pick gave only {BotSixes(best, known)} sixes in 120");

        // The player's seed, which the server learns only after its commitment, undoes the pick.
        var mean = Enumerable.Range(0, 50).Average(i => BotSixes(best, FairDice.RoundEntropy(["player seed " + i])));
        Assert.InRange(mean, 17, 23);
    }
}
