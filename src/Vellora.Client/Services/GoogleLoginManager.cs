/*
 * Runs a Google sign-in from request to stored profile. Each sign-in method sets the provider's
 * configuration and then goes through Start, which posts the provider's completion to the
 * main-thread inbox, so OnAuthenticationFinished handles the outcome there. Success writes the
 * profile to the settings and hands over to LoginUI; failure and cancellation take down the
 * preloader and may show a toast. The _asked flag links the two ends: OnSignIn sets it, and the
 * outcome reads and clears it.
 */
using Vellora.Client.Lobby;
using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Client.Ui;

namespace Vellora.Client.Services;

/// <summary>Google sign-in: asks Google, stores the profile, sends the Google login; keeps the last status lines.</summary>
public sealed class GoogleLoginManager : SingleInstance<GoogleLoginManager>
{
    /// <summary>The stored ID token the server checks the Google id against.</summary>
    public const string TokenKey = "gtkn";

    /// <summary>Said when the player closes the sign-in without finishing it.</summary>
    public const string Cancelled = "Google sign-in cancelled.";
    public const string Failed = "Google sign-in failed. Please try again.";

    // The player's own sign-in says how it ended; a silent one stays silent.
    private bool _asked;
    private const int MaxStatusLines = 5;

    /// <summary>
    /// Read again by Configure at every sign-in, so a value assigned after OnAwake still takes
    /// effect at the next attempt.
    /// </summary>
    public string webClientId = "";

    public GoogleSignInConfiguration configuration = new();

    /// <summary>This run has completed an interactive Google sign-in.</summary>
    public bool signInGoogle;

    public readonly List<string> messages = [];

    private static GS gs => GS.Inst;

    /// <summary>
    /// Null where the platform offers no Google sign-in: Start then reports a failure, while
    /// sign-out and disconnect only add their status line.
    /// </summary>
    private static IGoogleSignIn? Google => GS.Inst.Platform.Google;

    protected override void OnAwake() =>
        configuration = new GoogleSignInConfiguration { WebClientId = webClientId, RequestEmail = true, RequestIdToken = true };

    public void OnSignIn()
    {
        // Must be set before Start, which finishes synchronously when there is no provider; set
        // later, the failure would go untold.
        _asked = true;
        Configure(games: false, email: true, idToken: true);
        AddStatusText("Calling SignIn");
        Start(g => g.SignIn);
    }

    public void OnSignInSilently()
    {
        // The e-mail choice is carried over from the current configuration, which OnAwake sets to
        // true; only OnSignIn forces it.
        Configure(games: false, email: configuration.RequestEmail, idToken: true);
        AddStatusText("Calling SignIn Silently");
        Start(g => g.SignInSilently);
    }

    public void OnGamesSignIn()
    {
        Configure(games: true, email: configuration.RequestEmail, idToken: false);
        AddStatusText("Calling Games SignIn");
        Start(g => g.SignIn);
    }

    /// <summary>Signs out of Google, but only after a sign-in made in this run.</summary>
    public void OnSignOut()
    {
        if (!signInGoogle)
            return;
        AddStatusText("Calling SignOut");
        Google?.SignOut();
    }

    public void OnDisconnect()
    {
        AddStatusText("Calling Disconnect");
        Google?.Disconnect();
    }

    private void Configure(bool games, bool email, bool idToken)
    {
        // The copy is kept here even without a provider, so the next call that carries over
        // RequestEmail reads the latest choice.
        configuration = configuration with { WebClientId = webClientId, UseGameSignIn = games, RequestEmail = email, RequestIdToken = idToken };
        if (Google is { } google)
            google.Configuration = configuration;
    }

    private void Start(Func<IGoogleSignIn, Action<Action<GoogleSignInTask>>> call)
    {
        if (Google is not { } google)
        {
            // Takes the ordinary failure path, so the preloader is taken down and the player is
            // told just as after a provider error.
            OnAuthenticationFinished(new GoogleSignInTask { Status = GoogleTaskStatus.Faulted, FailureText = "Google sign-in is not available here." });
            return;
        }
        // The completion may come on any thread; what follows touches the settings, the busy overlay and the socket.
        MainThreadInbox inbox = Node.World!.Inbox;
        // The selector picks the provider method and the second call runs it with the callback. A
        // null task counts as cancelled, so OnAuthenticationFinished can rely on having one.
        call(google)(task => inbox.Post(() => OnAuthenticationFinished(task ?? GoogleSignInTask.Canceled())));
    }

    private void Tell(string notice)
    {
        if (_asked)
            GS.ShowToastMsg(notice, 2);
        // Cleared even when nothing was shown, so one request by the player yields at most one
        // notice.
        _asked = false;
    }

    public void OnAuthenticationFinished(GoogleSignInTask task)
    {
        if (task.Status == GoogleTaskStatus.Faulted)
        {
            Preloader.Inst.DisablePreloader();
            if (task.Errors.Count > 0)
                AddStatusText("Got Error: " + task.Errors[0].Status + " " + task.Errors[0].Message);
            else
                AddStatusText("Got Unexpected Exception?!?" + task.FailureText);
            Tell(Failed);
            return;
        }
        // A task that did not fault but brings no user is treated as a cancellation, so the code
        // below has a user to read.
        if (task.Status == GoogleTaskStatus.Canceled || task.User is not { } user)
        {
            Preloader.Inst.DisablePreloader();
            AddStatusText("Canceled");
            Tell(Cancelled);
            return;
        }
        _asked = false;
        AddStatusText("Welcome: " + user.DisplayName + "!");
        SettingsStore settings = gs.Settings;
        settings.SetString("gun", user.DisplayName);
        settings.SetString("gemail", user.Email);
        settings.SetString("gpp", user.ImageUrl);
        settings.SetString("gid", user.UserId);
        settings.SetString(TokenKey, user.IdToken);
        // The profile and token are stored and flushed before GmailLogin is called, so the login
        // starts with the new values in the settings.
        settings.Flush();
        gs.Log("Gmail task >>> " + task);
        gs.Log("Gmail Login >>> " + user.Email + " >>> " + user);
        LoginUI.Inst.GmailLogin();
        signInGoogle = true;
    }

    public void AddStatusText(string text)
    {
        // Drops the oldest line first, so the list stays at five: a sixth text pushes out the
        // first. The log then gets the whole remaining list, not just the new line.
        if (messages.Count >= MaxStatusLines)
            messages.RemoveAt(0);
        messages.Add(text);
        gs.Log(string.Concat(messages.Select(m => "\n" + m)));
    }
}
