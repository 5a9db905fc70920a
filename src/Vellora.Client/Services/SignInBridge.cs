using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Engine.Platform;

namespace Vellora.Client.Services;

/// <summary>
/// Runs one provider sign-in and hands its outcome to the frame loop: completions may arrive on
/// any thread, and what follows touches the settings, the busy overlay and the socket.
/// </summary>
public static class SignInBridge
{
    public static bool Available(SignInProviderKind kind) => GS.Inst.Platform.SignIn?.IsSupported(kind) == true;

    public static void SignIn(Behaviour host, SignInProviderKind kind, Action<SignInResult> onMainThread)
    {
        ISignInProvider? provider = GS.Inst.Platform.SignIn;
        if (provider is null || !provider.IsSupported(kind))
        {
            onMainThread(SignInResult.Failure("Unsupported", kind + " sign-in is not available on this device."));
            return;
        }
        MainThreadInbox inbox = host.Node.World!.Inbox;
        provider.SignIn(kind, result => inbox.Post(() => onMainThread(result ?? SignInResult.Cancelled())));
    }
}
