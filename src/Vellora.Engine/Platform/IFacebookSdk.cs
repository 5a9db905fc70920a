namespace Vellora.Engine.Platform;

/// <summary>
/// The Facebook SDK as the client uses it. Every callback runs on the main thread (the SDK hands
/// its completions to the frame loop itself).
/// </summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }

    /// <summary>Initialises; <paramref name="onHideGame"/> is told whether the game is shown (false while Facebook covers it).</summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);

    /// <summary>Reports an app activation.</summary>
    void ActivateApp();

    bool IsLoggedIn { get; }

    /// <summary>The logged-in user's access token (empty when none).</summary>
    string AccessToken { get; }

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult> callback);

    /// <summary>A Graph API GET of <paramref name="path"/> (no form fields); the answer's raw text is the result.</summary>
    void GraphGet(string path, Action<FacebookResult> callback);

    void LogOut();

    /// <summary>Shares a link with a title and a description, without a picture.</summary>
    void ShareLink(string address, string title, string description, Action<FacebookResult> callback);
}

/// <summary>The outcome of a Facebook call: cancelled, an error text, and the raw answer.</summary>
public sealed record FacebookResult(bool Cancelled = false, string Error = "", string RawResult = "");
