using System.Security.Cryptography;
using System.Text;
using Vellora.Protocol.Dice;
using Vellora.Server.Identity;

namespace Vellora.Server.Game;

/// <summary>
/// Seals a round's secret seed for the table's stored record (AES-256-GCM), so whoever can read
/// the store cannot foresee the dice. Every node derives the same key from the identity secret
/// they already share; a fresh random nonce goes with every seal, and the table id and round id
/// are bound in as associated data, so a sealed seed opens only for the table and round it came from.
/// Thread-safe: a cipher is made per call (a table seals once a round and opens only when rebuilt).
/// </summary>
internal sealed class SeedSeal
{
    public const int KeyBytes = 32;
    private const int NonceBytes = 12;
    private const int TagBytes = 16;
    private const int SealedBytes = NonceBytes + FairDice.SeedBytes + TagBytes;

    // Keeps this key apart from every other use of the identity secret.
    private static readonly byte[] Purpose = "vellora table record: round seed seal v1"u8.ToArray();

    private readonly byte[] _key;

    public SeedSeal(ReadOnlySpan<byte> key)
    {
        if (key.Length != KeyBytes) throw new ArgumentException($"a seal key has {KeyBytes} bytes", nameof(key));
        _key = key.ToArray();
    }

    /// <summary>The seal every node of a cluster shares: HKDF-SHA256 of the identity secret under this seal's own label.</summary>
    public static SeedSeal From(IdentitySecret secret) =>
        new(HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(secret.Key), KeyBytes, salt: [], info: Purpose));

    /// <summary>The seed sealed for this table and round: base64 of nonce, ciphertext and tag.</summary>
    public string Seal(ReadOnlySpan<byte> seed, string tableId, string roundId)
    {
        if (seed.Length != FairDice.SeedBytes) throw new ArgumentException("a round seed has 32 bytes", nameof(seed));
        Span<byte> sealedSeed = stackalloc byte[SealedBytes];
        var nonce = sealedSeed[..NonceBytes];
        RandomNumberGenerator.Fill(nonce);
        using var gcm = new AesGcm(_key, TagBytes);
        gcm.Encrypt(nonce, seed, sealedSeed.Slice(NonceBytes, FairDice.SeedBytes), sealedSeed[^TagBytes..], Bound(tableId, roundId));
        return Convert.ToBase64String(sealedSeed);
    }

    /// <summary>The seed <paramref name="sealedSeed"/> holds; false when it is malformed, altered, sealed under another key or for another table or round.</summary>
    public bool TryOpen(string sealedSeed, string tableId, string roundId, out byte[] seed)
    {
        seed = [];
        Span<byte> raw = stackalloc byte[SealedBytes];
        if (!Convert.TryFromBase64String(sealedSeed, raw, out var length) || length != SealedBytes) return false;
        var plain = new byte[FairDice.SeedBytes];
        try
        {
            using var gcm = new AesGcm(_key, TagBytes);
            gcm.Decrypt(raw[..NonceBytes], raw.Slice(NonceBytes, FairDice.SeedBytes), raw[^TagBytes..], plain, Bound(tableId, roundId));
        }
        catch (AuthenticationTagMismatchException)
        {
            return false;
        }
        seed = plain;
        return true;
    }

    // Length-prefixed, so no pair of ids reads as another.
    private static byte[] Bound(string tableId, string roundId) =>
        Encoding.UTF8.GetBytes($"{tableId.Length}:{tableId}:{roundId}");
}
