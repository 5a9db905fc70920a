using System.Security.Cryptography;
using System.Text;
using Vellora.Server.Identity;

namespace Vellora.Server.Push;

/// <summary>
/// Push tokens that prove themselves: a random half and a MAC of it under a key derived from the
/// identity secret (the same on every node). Handing one out stores nothing, so a device that is
/// not signed in adds no row; its row is made when a sign-in binds the token to the account.
/// </summary>
public sealed class PushTokens
{
    private const int HalfBytes = PushMailbox.TokenLength / 4;
    private readonly byte[] _key;

    public PushTokens(IdentitySecret secret) : this(secret.Key)
    {
    }

    public PushTokens(string secret) =>
        _key = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), "vellora-push-token"u8);

    public string Issue()
    {
        Span<byte> token = stackalloc byte[HalfBytes * 2];
        RandomNumberGenerator.Fill(token[..HalfBytes]);
        Mac(token[..HalfBytes], token[HalfBytes..]);
        return Convert.ToHexStringLower(token);
    }

    /// <summary>True for a token this server (or a node with the same secret) handed out.</summary>
    public bool IsSigned(string token)
    {
        if (!PushMailbox.IsToken(token)) return false;
        Span<byte> given = stackalloc byte[HalfBytes * 2];
        if (Convert.FromHexString(token, given, out _, out var written) != System.Buffers.OperationStatus.Done || written != given.Length)
            return false;
        Span<byte> expected = stackalloc byte[HalfBytes];
        Mac(given[..HalfBytes], expected);
        return CryptographicOperations.FixedTimeEquals(expected, given[HalfBytes..]);
    }

    private void Mac(ReadOnlySpan<byte> random, Span<byte> into)
    {
        Span<byte> full = stackalloc byte[32];
        HMACSHA256.HashData(_key, random, full);
        full[..into.Length].CopyTo(into);
    }
}
