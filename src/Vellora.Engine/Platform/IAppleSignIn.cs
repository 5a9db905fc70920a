namespace Vellora.Engine.Platform;

/// <summary>Sign in with Apple. Callbacks are delivered from <see cref="Update"/>, on the main thread.</summary>
public interface IAppleSignIn
{
    bool IsSupported { get; }

    /// <summary>Delivers pending callbacks; called every frame.</summary>
    void Update();

    void LoginWithAppleId(bool requestEmail, bool requestFullName, Action<AppleCredential> success, Action<AppleSignInError> failure);
}

/// <summary>A credential; only an Apple ID credential carries a user.</summary>
public sealed record AppleCredential
{
    public bool IsAppleId { get; init; } = true;
    public string UserId { get; init; } = "";
    public string? Email { get; init; }
    public AppleFullName? FullName { get; init; }
    public string IdentityToken { get; init; } = "";
}

/// <summary>A full name; <see cref="Abbreviated"/> is the platform's abbreviated localized form of the whole name.</summary>
public sealed record AppleFullName(string Nickname, string GivenName, string FamilyName, string Abbreviated);

public sealed record AppleSignInError(string Code, string Text);
