namespace Vellora.Protocol;

/// <summary>
/// The server's stand-in identity provider over HTTP: a sign-in names the provider kind, a name
/// and an e-mail address; the answer gives the provider's user id and a token that binds the two.
/// </summary>
public static class IdentityApi
{
    public const string SignInPath = "identity/signin";

    // Request fields.
    public const string Kind = "kind";
    public const string Name = "name";
    public const string Email = "email";

    // Answer fields ("name" and "email" are echoed as the provider keeps them).
    public const string Id = "id";
    public const string Token = "token";
    public const string Picture = "picture";
    public const string Error = "error";
}
