using Vellora.Engine.Platform;

namespace Vellora.Client.Tests.Fakes;

/// <summary>A sign-in service that answers every sign-in with the result the test set.</summary>
public sealed class FakeSignIn : ISignInProvider
{
    public Dictionary<SignInProviderKind, SignInResult> Results { get; } = [];
    public List<SignInProviderKind> SignedOut { get; } = [];

    public bool IsSupported(SignInProviderKind kind) => Results.ContainsKey(kind);

    public bool IsSignedIn(SignInProviderKind kind) =>
        Results.TryGetValue(kind, out var r) && r.Status == SignInStatus.Success;

    public void SignIn(SignInProviderKind kind, Action<SignInResult> completed) =>
        // The completion runs on another thread, as real ones may; waiting for it keeps tests in step.
        Task.Run(() => completed(Results[kind])).Wait();

    public void SignOut(SignInProviderKind kind) => SignedOut.Add(kind);
}
