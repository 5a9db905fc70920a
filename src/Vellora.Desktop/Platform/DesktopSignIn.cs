using Vellora.Engine.Platform;

namespace Vellora.Desktop.Platform;

/// <summary>
/// The desktop has no Facebook, Google or Apple sign-in; asking for one answers at once with a
/// failure the screens show, and guests play as usual.
/// </summary>
public sealed class DesktopSignIn : ISignInProvider
{
    public const string Unavailable = "This sign-in is not available on the desktop. Please play as a guest.";

    public bool IsSupported(SignInProviderKind kind) => false;

    public bool IsSignedIn(SignInProviderKind kind) => false;

    public void SignIn(SignInProviderKind kind, Action<SignInResult> completed) =>
        completed(SignInResult.Failure("unsupported", Unavailable));

    public void SignOut(SignInProviderKind kind)
    {
    }
}
