namespace Vellora.Engine.Platform;

/// <summary>Google Sign-In. Completions may arrive on any thread.</summary>
public interface IGoogleSignIn
{
    /// <summary>Applied before each sign-in.</summary>
    GoogleSignInConfiguration Configuration { get; set; }

    void SignIn(Action<GoogleSignInTask> completed);

    void SignInSilently(Action<GoogleSignInTask> completed);

    void SignOut();

    /// <summary>Revokes the app's access.</summary>
    void Disconnect();
}

public sealed record GoogleSignInConfiguration
{
    public string WebClientId { get; init; } = "";
    public bool RequestEmail { get; init; }
    public bool RequestIdToken { get; init; }
    public bool UseGameSignIn { get; init; }
}

public enum GoogleTaskStatus
{
    Succeeded,
    Canceled,
    Faulted,
}

/// <summary>A sign-in error: the status code's name and a message.</summary>
public sealed record GoogleSignInError(string Status, string Message);

public sealed record GoogleSignInUser
{
    public string DisplayName { get; init; } = "";
    public string Email { get; init; } = "";
    /// <summary>The picture's absolute address; empty when the account has none.</summary>
    public string ImageUrl { get; init; } = "";
    public string UserId { get; init; } = "";
    public string IdToken { get; init; } = "";

    public override string ToString() => $"GoogleSignInUser {{ {DisplayName} }}";
}

/// <summary>A finished sign-in: faulted with errors (or a failure text), cancelled, or with a user.</summary>
public sealed record GoogleSignInTask
{
    public GoogleTaskStatus Status { get; init; }
    public IReadOnlyList<GoogleSignInError> Errors { get; init; } = [];
    public string FailureText { get; init; } = "";
    public GoogleSignInUser? User { get; init; }

    public static GoogleSignInTask Succeeded(GoogleSignInUser user) => new() { Status = GoogleTaskStatus.Succeeded, User = user };
    public static GoogleSignInTask Canceled() => new() { Status = GoogleTaskStatus.Canceled };
    public static GoogleSignInTask Faulted(params GoogleSignInError[] errors) => new() { Status = GoogleTaskStatus.Faulted, Errors = errors };

    public override string ToString() => $"GoogleSignInTask {{ {Status} }}";
}
