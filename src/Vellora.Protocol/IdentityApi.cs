namespace Vellora.Protocol;

/// <summary>
/// The server's stand-in identity provider over HTTP: a sign-in names the provider kind, a name,
/// an e-mail address and the account's password (set by its first sign-in); the answer gives the
/// provider's user id and a token bound to that id, good until "expires" (Unix seconds).
/// </summary>
public static class IdentityApi
{
    public const string SignInPath = "identity/signin";

    // Request fields.
    public const string Kind = "kind";
    public const string Name = "name";
    public const string Email = "email";
    public const string Password = "password";
    /// <summary>The token a device kept from before passwords: it lets that device choose the password of its account.</summary>
    public const string PreviousToken = "previousToken";

    // Answer fields ("name" and "email" are echoed as the provider keeps them).
    public const string Id = "id";
    public const string Token = "token";
    public const string Expires = "expires";
    public const string Picture = "picture";
    public const string Error = "error";
}
