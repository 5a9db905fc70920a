using System.Security.Cryptography;
using System.Text;
using Vellora.Protocol.Requests;

namespace Vellora.Server.Identity;

/// <summary>
/// The stand-in for the social providers: it gives each (provider, e-mail address) a stable user id
/// and signs a token over the provider kind and that id (HMAC-SHA256 with the server's secret). A
/// social login is only believed with a token that verifies for exactly its kind and id.
/// </summary>
public sealed class IdentityProvider
{
    private readonly byte[] _key;

    public IdentityProvider(IdentitySecret secret) => _key = Encoding.UTF8.GetBytes(secret.Key);

    public static bool IsProviderKind(string kind) => LoginRequest.ProviderIdField.ContainsKey(kind);

    /// <summary>The provider's user id for an e-mail address: the same address always gets the same id.</summary>
    public string UserIdFor(string kind, string email) =>
        Convert.ToHexStringLower(Mac("id", kind, email.Trim().ToLowerInvariant()).AsSpan(0, 12));

    public string TokenFor(string kind, string userId) => Base64Url(Mac("token", kind, userId));

    public bool Verify(string kind, string userId, string token)
    {
        if (!IsProviderKind(kind) || userId.Length == 0 || token.Length == 0 || token.Length > 128) return false;
        var expected = Encoding.ASCII.GetBytes(TokenFor(kind, userId));
        var given = Encoding.UTF8.GetBytes(token);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    private byte[] Mac(string purpose, string kind, string value) =>
        HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes("vellora-identity\n" + purpose + "\n" + kind + "\n" + value));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
