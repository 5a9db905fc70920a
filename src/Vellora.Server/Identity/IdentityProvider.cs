using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vellora.Protocol.Requests;

namespace Vellora.Server.Identity;

/// <summary>
/// The server's own sign-in provider for the social kinds: each (provider, e-mail address) has a
/// stable user id, and a sign-in that proved the account's password gets a token signed over the
/// provider kind, that id and an expiry (HMAC-SHA256 with the server's secret). A social login is
/// only believed with an unexpired token that verifies for exactly its kind and id.
/// </summary>
public sealed class IdentityProvider
{
    private const string Version = "v2";
    private readonly byte[] _key;
    private readonly TimeSpan _lifetime;
    private readonly TimeProvider _time;

    public IdentityProvider(IdentitySecret secret, Hosting.ServerOptions options, TimeProvider time)
    {
        _key = Encoding.UTF8.GetBytes(secret.Key);
        _lifetime = TimeSpan.FromSeconds(Math.Max(1, options.SignInTokenSeconds));
        _time = time;
    }

    public static bool IsProviderKind(string kind) => LoginRequest.ProviderIdField.ContainsKey(kind);

    /// <summary>The e-mail address as accounts are told apart by it.</summary>
    public static string EmailKey(string email) => email.Trim().ToLowerInvariant();

    /// <summary>The provider's user id for an e-mail address: the same address always gets the same id.</summary>
    public string UserIdFor(string kind, string email) =>
        Convert.ToHexStringLower(Mac("id", kind, EmailKey(email)).AsSpan(0, 12));

    /// <summary>A token for the account of this id, good for the configured time from now.</summary>
    public string TokenFor(string kind, string userId) => TokenFor(kind, userId, ExpiryFromNow());

    /// <summary>When a token made now expires.</summary>
    public DateTimeOffset ExpiryFromNow() => _time.GetUtcNow() + _lifetime;

    /// <summary>A token for the account of this id, good until <paramref name="expires"/>.</summary>
    public string TokenFor(string kind, string userId, DateTimeOffset expires)
    {
        var until = expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return Version + "." + until + "." + Base64Url(Mac("token2", kind, userId + "\n" + until));
    }

    /// <summary>True for a token this provider signed for exactly this kind and id that has not expired.</summary>
    public bool Verify(string kind, string userId, string token)
    {
        if (!IsProviderKind(kind) || userId.Length == 0 || token.Length is 0 or > 128) return false;
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != Version
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var until)
            || until <= _time.GetUtcNow().ToUnixTimeSeconds())
            return false;
        var expected = Encoding.ASCII.GetBytes(Base64Url(Mac("token2", kind, userId + "\n" + parts[1])));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.UTF8.GetBytes(parts[2]));
    }

    /// <summary>
    /// A token of the provider before it asked for passwords (signed over kind and id, no expiry).
    /// It signs nobody in; it only lets the device that kept one set the password of that account.
    /// </summary>
    public bool VerifyLegacy(string kind, string userId, string token)
    {
        if (!IsProviderKind(kind) || userId.Length == 0 || token.Length is 0 or > 128) return false;
        var expected = Encoding.ASCII.GetBytes(LegacyTokenFor(kind, userId));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.UTF8.GetBytes(token));
    }

    internal string LegacyTokenFor(string kind, string userId) => Base64Url(Mac("token", kind, userId));

    private byte[] Mac(string purpose, string kind, string value) =>
        HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes("vellora-identity\n" + purpose + "\n" + kind + "\n" + value));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
