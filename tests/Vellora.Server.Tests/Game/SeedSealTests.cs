/*
 * Checks how a round seed is sealed to text and opened again. The key comes from the identity
 * secret, and the table and round ids given to Seal must be given again to TryOpen. One test shows
 * that nodes with the same secret can read each other's seals, and the other that any mismatch or
 * damage is refused.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.Logging.Abstractions;
using Vellora.Server.Game;
using Vellora.Server.Hosting;
using Vellora.Server.Identity;

namespace Vellora.Server.Tests.Game;

/// <summary>The round seed as a table's stored record keeps it: sealed, and open only for its own table and round under the cluster's key.</summary>
public sealed class SeedSealTests
{
    private static readonly byte[] Seed = RandomNumberGenerator.GetBytes(32);

    /// <summary>
    /// Takes the secret through the same resolving step as server options, so two calls with equal
    /// text stand for two nodes of a cluster.
    /// </summary>
    private static SeedSeal FromSecret(string secret) =>
        SeedSeal.From(IdentitySecret.Resolve(new ServerOptions { IdentitySecret = secret }, NullLogger.Instance));

    [Fact]
    public void Nodes_sharing_the_identity_secret_open_each_others_seals_and_every_seal_takes_a_fresh_nonce()
    {
        var nodeA = FromSecret("cluster-identity-secret-one");
        var nodeB = FromSecret("cluster-identity-secret-one");
        var first = nodeA.Seal(Seed, "table-1", "round-1");
        var second = nodeA.Seal(Seed, "table-1", "round-1");
        // Seed, table and round are the same in both calls, so only a fresh nonce can make the
        // texts differ.
        Assert.NotEqual(first, second);
        foreach (var sealedSeed in new[] { first, second })
        {
            Assert.True(nodeB.TryOpen(sealedSeed, "table-1", "round-1", out var seed));
            Assert.Equal(Seed, seed);
        }
    }

    [Theory]
    [InlineData("another cluster's key")]
    [InlineData("a changed nonce byte")]
    [InlineData("a changed seed byte")]
    [InlineData("a changed tag byte")]
    [InlineData("cut short")]
    [InlineData("not base64")]
    [InlineData("another table")]
    [InlineData("another round")]
    public void A_seal_that_is_altered_or_moved_or_under_another_key_does_not_open(string fault)
    {
        var seal = FromSecret("cluster-identity-secret-one");
        var sealedSeed = seal.Seal(Seed, "table-1", "round-1");
        // Changes a single bit and encodes again, so the text is still valid base64 and only the
        // check on the content can refuse it.
        string Flip(int at)
        {
            var raw = Convert.FromBase64String(sealedSeed);
            raw[at] ^= 0x01;
            return Convert.ToBase64String(raw);
        }
        // The offsets follow the raw layout of 12 nonce bytes, 32 seed bytes and then the tag: 12
        // + 31 = 43 is the last seed byte, and 59 lies in the tag.
        var (opener, text, table, round) = fault switch
        {
            "another cluster's key" => (FromSecret("cluster-identity-secret-two"), sealedSeed, "table-1", "round-1"),
            "a changed nonce byte" => (seal, Flip(0), "table-1", "round-1"),
            "a changed seed byte" => (seal, Flip(12 + 31), "table-1", "round-1"),
            "a changed tag byte" => (seal, Flip(59), "table-1", "round-1"),
            "cut short" => (seal, Convert.ToBase64String(Convert.FromBase64String(sealedSeed)[..^1]), "table-1", "round-1"),
            "not base64" => (seal, "%%" + sealedSeed[2..], "table-1", "round-1"),
            "another table" => (seal, sealedSeed, "table-2", "round-1"),
            _ => (seal, sealedSeed, "table-1", "round-2"),
        };
        // Failure is reported by false and an empty array, not by an exception, even when the text
        // cannot be decoded.
        Assert.False(opener.TryOpen(text, table, round, out var seed));
        Assert.Empty(seed);
    }
}
