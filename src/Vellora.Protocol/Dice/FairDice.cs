using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Vellora.Protocol.Dice;

/// <summary>
/// The provably fair die. A round's secret seed is committed to before the first roll
/// (<see cref="Commitment"/>) and revealed when the round ends; every die of the round follows
/// from that seed, the round id, the roll number and the roller's own seed, so anyone holding
/// them can recompute every roll. Server and clients use this one function.
/// </summary>
public static class FairDice
{
    /// <summary>Bytes of a round's secret seed.</summary>
    public const int SeedBytes = 32;

    /// <summary>Longest roller's seed that counts; a longer one is read as "".</summary>
    public const int MaxClientSeedLength = 64;

    /// <summary>
    /// Draws at or above this are thrown away and the next k is tried: 4294967292 is the largest
    /// multiple of 6 that fits 32 bits, so every face is equally likely.
    /// </summary>
    public const uint RejectFrom = 4_294_967_292;

    /// <summary>The die, 1 to 6, of roll <paramref name="rollNumber"/> of round <paramref name="roundId"/>.</summary>
    public static int Die(ReadOnlySpan<byte> seed, string roundId, long rollNumber, string clientSeed)
    {
        if (seed.Length != SeedBytes) throw new ArgumentException($"a seed has {SeedBytes} bytes", nameof(seed));
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        for (long k = 0; ; k++)
        {
            var v = Draw(seed, Message(roundId, rollNumber, clientSeed, k), mac);
            if (v < RejectFrom) return (int)(v % 6) + 1;
        }
    }

    /// <summary>The first 4 bytes, big-endian, of HMAC-SHA256(seed, message): one draw before the rejection test.</summary>
    public static uint Draw(ReadOnlySpan<byte> seed, string message)
    {
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        return Draw(seed, message, mac);
    }

    private static uint Draw(ReadOnlySpan<byte> seed, string message, Span<byte> mac)
    {
        HMACSHA256.HashData(seed, Encoding.UTF8.GetBytes(message), mac);
        return BinaryPrimitives.ReadUInt32BigEndian(mac);
    }

    /// <summary>The text one draw signs: round id, roll number, roller's seed and attempt, joined by ":".</summary>
    public static string Message(string roundId, long rollNumber, string clientSeed, long attempt) =>
        string.Create(CultureInfo.InvariantCulture, $"{roundId}:{rollNumber}:{clientSeed}:{attempt}");

    /// <summary>Lowercase hex of SHA-256 of the seed: what the table shows before the first roll.</summary>
    public static string Commitment(ReadOnlySpan<byte> seed) => Convert.ToHexStringLower(SHA256.HashData(seed));

    /// <summary>The seed as it is revealed: lowercase hex.</summary>
    public static string SeedText(ReadOnlySpan<byte> seed) => Convert.ToHexStringLower(seed);

    /// <summary>Reads a revealed seed; false unless it is exactly 64 hex digits.</summary>
    public static bool TryParseSeed(string? text, out byte[] seed)
    {
        seed = [];
        if (text is null || text.Length != SeedBytes * 2) return false;
        foreach (var c in text)
            if (!char.IsAsciiHexDigit(c)) return false;
        seed = Convert.FromHexString(text);
        return true;
    }

    /// <summary>
    /// The roller's seed (and a player's round seed) as it counts: printable ASCII (space to '~'), at
    /// most <see cref="MaxClientSeedLength"/> characters; anything else is "".
    /// </summary>
    public static string CleanClientSeed(string? text)
    {
        if (text is null || text.Length > MaxClientSeedLength) return "";
        foreach (var c in text)
            if (c is < ' ' or > '~') return "";
        return text;
    }

    /// <summary>
    /// The round's entropy E: lowercase hex SHA-256 of the UTF-8 of each human's round seed followed
    /// by "\n", in seat order. Bots roll with E as their seed and the first seat is drawn with it, so
    /// neither follows from the server's seed alone.
    /// </summary>
    public static string RoundEntropy(IEnumerable<string> roundSeedsInSeatOrder)
    {
        var text = new StringBuilder();
        foreach (var rs in roundSeedsInSeatOrder) text.Append(rs).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>
    /// The index, 0 to <paramref name="seats"/> − 1, of the round's first seat among its seats in seat
    /// order: the first draw of HMAC(seed, "fr:first:E:k") below the largest multiple of the seat count.
    /// </summary>
    public static int FirstSeatIndex(ReadOnlySpan<byte> seed, string roundId, string entropy, int seats)
    {
        if (seed.Length != SeedBytes) throw new ArgumentException($"a seed has {SeedBytes} bytes", nameof(seed));
        ArgumentOutOfRangeException.ThrowIfLessThan(seats, 1);
        var m = (ulong)seats;
        var rejectFrom = (1UL << 32) - (1UL << 32) % m;
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        for (long k = 0; ; k++)
        {
            ulong v = Draw(seed, string.Create(CultureInfo.InvariantCulture, $"{roundId}:first:{entropy}:{k}"), mac);
            if (v < rejectFrom) return (int)(v % m);
        }
    }

    /// <summary>A fresh roller's seed: 16 random bytes as 32 hex digits.</summary>
    public static string NewClientSeed() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
