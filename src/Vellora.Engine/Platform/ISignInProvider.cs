namespace Vellora.Engine.Platform;

/// <summary>A social sign-in service. The completion may arrive on any thread.</summary>
public interface ISignInProvider
{
    bool IsSupported(SignInProviderKind kind);

    /// <summary>True when the provider already holds a signed-in user (no dialog needed).</summary>
    bool IsSignedIn(SignInProviderKind kind);

    /// <summary>Starts a sign-in; <paramref name="completed"/> runs once with the outcome.</summary>
    void SignIn(SignInProviderKind kind, Action<SignInResult> completed);

    void SignOut(SignInProviderKind kind);
}
