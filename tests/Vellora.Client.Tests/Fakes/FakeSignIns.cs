/*
 * Replaces the Facebook, Google and Apple sign-in SDKs with scripted ones, so that tests choose
 * the answers and inspect the calls. The fakes differ in when a sign-in callback runs: Facebook
 * answers inside the request, Google through the thread pool while the caller waits, and Apple
 * only once Update is called. Set the answers before the request, because that is when they are
 * read.
 */
using Vellora.Engine.Platform;

namespace Vellora.Client.Tests.Fakes;

/// <summary>A Facebook SDK that answers with what the test set and records what it was asked.</summary>
public sealed class FakeFacebook : IFacebookSdk
{
    public bool IsInitialized { get; set; } = true;
    public bool IsLoggedIn { get; set; }
    public string AccessToken { get; set; } = "fb-token";
    /// <summary>Whether a login dialog ends logged in.</summary>
    public bool LoginSucceeds { get; set; } = true;
    public string GraphAnswer { get; set; } = """{"id":"fb-1","name":"Ann","email":"ann@x","picture":{"data":{"url":"http://p/a.png"}}}""";
    public FacebookResult ShareAnswer { get; set; } = new(RawResult: """{"postId":"1"}""");

    public List<string> GraphPaths { get; } = [];
    public List<string> Calls { get; } = [];
    public Action<bool>? HideGame { get; private set; }
    /// <summary>
    /// Init only stores this and HideGame; a test invokes them itself to finish the initialisation
    /// or to hide the game. IsInitialized does not change on its own.
    /// </summary>
    public Action? InitDone { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        Calls.Add("init");
        InitDone = onInitComplete;
        HideGame = onHideGame;
    }

    public void ActivateApp() => Calls.Add("activate");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult> callback)
    {
        Calls.Add("login " + string.Join(",", permissions));
        // Set before the callback, so that code reading IsLoggedIn there sees the outcome. A
        // refused login also clears an earlier logged-in state.
        IsLoggedIn = LoginSucceeds;
        callback(new FacebookResult(Cancelled: !LoginSucceeds));
    }

    public void GraphGet(string path, Action<FacebookResult> callback)
    {
        GraphPaths.Add(path);
        callback(new FacebookResult(RawResult: GraphAnswer));
    }

    public void LogOut()
    {
        Calls.Add("logout");
        IsLoggedIn = false;
    }

    public void ShareLink(string address, string title, string description, Action<FacebookResult> callback)
    {
        Calls.Add($"share {address} | {title} | {description}");
        callback(ShareAnswer);
    }
}

/// <summary>Google Sign-In answering every sign-in with the test's task, on another thread as real ones may.</summary>
public sealed class FakeGoogle : IGoogleSignIn
{
    public GoogleSignInConfiguration Configuration { get; set; } = new();
    public GoogleSignInTask Answer { get; set; } = GoogleSignInTask.Canceled();
    public List<string> Calls { get; } = [];
    public List<GoogleSignInConfiguration> Applied { get; } = [];

    public void SignIn(Action<GoogleSignInTask> completed) => Complete("signin", completed);

    public void SignInSilently(Action<GoogleSignInTask> completed) => Complete("silent", completed);

    private void Complete(string call, Action<GoogleSignInTask> completed)
    {
        Calls.Add(call);
        Applied.Add(Configuration);
        // Waiting makes the callback's effects visible when the sign-in call returns. An exception
        // from the callback reaches the caller inside an AggregateException, and a callback that
        // needs the blocked calling thread would deadlock.
        Task.Run(() => completed(Answer)).Wait();
    }

    public void SignOut() => Calls.Add("signout");

    public void Disconnect() => Calls.Add("disconnect");
}

/// <summary>Sign in with Apple whose answers are delivered from <see cref="Update"/>, like the real client's.</summary>
public sealed class FakeApple : IAppleSignIn
{
    private readonly Queue<Action> _pending = new();

    public bool IsSupported { get; set; } = true;
    public AppleCredential? Credential { get; set; }
    public AppleSignInError Error { get; set; } = new("Canceled", "user closed the sheet");
    public int Updates { get; private set; }

    /// <summary>
    /// Runs the waiting answers in request order until the queue is empty, so a login requested
    /// from inside a callback is answered in the same Update.
    /// </summary>
    public void Update()
    {
        Updates++;
        while (_pending.TryDequeue(out var call)) call();
    }

    public void LoginWithAppleId(bool requestEmail, bool requestFullName, Action<AppleCredential> success, Action<AppleSignInError> failure)
    {
        // Local copies fix the answer at request time: changing Credential or Error before the
        // next Update does not alter it. Error counts only while Credential is null.
        var credential = Credential;
        var error = Error;
        _pending.Enqueue(credential is not null ? () => success(credential) : () => failure(error));
    }
}
