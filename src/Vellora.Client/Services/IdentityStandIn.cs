/*
 * Implements both sign-in interfaces over one dialog and one HTTP endpoint. Ask opens the dialog,
 * Submit posts what was entered, and Answered either shows a refusal in the dialog, leaving it
 * open for another try, or closes it and passes a Profile to the provider's own callback. That
 * callback keeps the profile in _facebook or _google, and the Facebook one is also written to a
 * file that the constructor reads back. Later calls such as GraphGet and SignInSilently answer
 * from the kept profile without a request, and only while its token is unexpired.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Protocol;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Services;

/// <summary>
/// Facebook and Google as the desktop has them: a sign-in dialog per provider (name, e-mail and
/// the account's password), answered by our server's identity provider, which hands back the
/// provider's user id and a signed token that expires. The Facebook login survives restarts (kept
/// owner-only in a file, as the SDK keeps its session) until its token expires; the Google user is
/// remembered for this run only. A token kept from before passwords goes with the next sign-in:
/// it lets this device choose its account's password. Completions reach the frame loop through
/// the world's inbox.
/// </summary>
public sealed class IdentityStandIn : IFacebookSdk, IGoogleSignIn
{
    /// <summary>
    /// Used when the server gives no reason of its own, and when a successful answer lacks the id
    /// or the token.
    /// </summary>
    public const string CannotReach = "The sign-in service cannot be reached. Please try again.";

    private readonly World _world;
    private readonly IHttp _http;
    private readonly Uri _signInAddress;
    private readonly string _facebookSessionPath;
    private readonly Action<string> _log;
    private readonly Action<string> _clipboard;
    /// <summary>
    /// Fallback source of an earlier token, asked only when no profile in memory holds one for that
    /// kind.
    /// </summary>
    private readonly Func<string, string> _earlierToken;
    private readonly TimeProvider _time;
    /// <summary>
    /// May hold an expired session: it no longer counts as logged in, but its token is still sent
    /// with the next sign-in.
    /// </summary>
    private Profile? _facebook;
    private Profile? _google;
    private bool _initialized;

    /// <summary>The dialog now open, if any (tests and the screenshot run drive it).</summary>
    public SignInDialog? OpenDialog { get; private set; }

    /// <param name="earlierToken">The token an earlier sign-in of a kind left in the settings, if any.</param>
    public IdentityStandIn(World world, IHttp http, Uri serverBase, string facebookSessionPath, Action<string>? log = null,
        Action<string>? clipboard = null, Func<string, string>? earlierToken = null, TimeProvider? time = null)
    {
        _earlierToken = earlierToken ?? (_ => "");
        _time = time ?? TimeProvider.System;
        _world = world;
        _http = http;
        _signInAddress = new Uri(serverBase, IdentityApi.SignInPath);
        _facebookSessionPath = facebookSessionPath;
        _log = log ?? (_ => { });
        _clipboard = clipboard ?? (_ => { });
        // Comes after _log is assigned, because reading the session reports problems through it.
        _facebook = ReadSession(facebookSessionPath, _log);
    }

    /// <summary>A signed-in provider account; <paramref name="Expires"/> (Unix seconds) is 0 for a token of before passwords.</summary>
    private sealed record Profile(string Id, string Token, string Name, string Email, string Picture, long Expires);

    /// <summary>
    /// The expiry second itself is already too late: with Expires 1000, the profile is current at
    /// 999 and not at 1000. An Expires of 0 therefore never counts as current.
    /// </summary>
    private bool IsCurrent(Profile? p) => p is not null && p.Expires > _time.GetUtcNow().ToUnixTimeSeconds();

    // ---- Facebook ----

    public bool IsInitialized => _initialized;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        // Set before the callback is posted, so IsInitialized is already true when the callback
        // runs.
        _initialized = true;
        _world.Inbox.Post(onInitComplete);
    }

    public void ActivateApp() => _log("facebook: app activated");

    /// <summary>A kept session whose token has expired (or is of before passwords) asks again.</summary>
    public bool IsLoggedIn => IsCurrent(_facebook);

    /// <summary>
    /// Expiry is not checked here; IsLoggedIn answers that. Empty when no session is held.
    /// </summary>
    public string AccessToken => _facebook?.Token ?? "";

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult> callback) =>
        Ask("Facebook", "fb", new Color(0.23f, 0.35f, 0.6f), profile =>
        {
            _facebook = profile;
            // The session is stored in memory and on disk before the caller hears of it, so the
            // callback can already use IsLoggedIn, AccessToken and GraphGet. The result text does
            // not carry the token itself.
            WriteSession(_facebookSessionPath, profile, _log);
            callback(new FacebookResult(RawResult: "{\"access_token\":\"(kept)\"}"));
        }, () => callback(new FacebookResult(Cancelled: true)));

    public void GraphGet(string path, Action<FacebookResult> callback)
    {
        // The answer is settled at the time of the call and only its delivery waits for the inbox,
        // so a LogOut in between does not change it.
        FacebookResult result = IsCurrent(_facebook) ? Graph(path, _facebook!) : new FacebookResult(Error: "No user is logged in.");
        _world.Inbox.Post(() => callback(result));
    }

    /// <summary>"me" with the fields asked for; the picture is only given when the account has one.</summary>
    private static FacebookResult Graph(string path, Profile me)
    {
        const string Prefix = "me?fields=";
        if (!path.StartsWith(Prefix, StringComparison.Ordinal))
            return new FacebookResult(Error: "Unsupported Graph path.");
        // Only the part of each field before the first dot counts:
        // "me?fields=id,name,picture.type(large)" asks for id, name and picture.
        JsonObject answer = new FacebookProfile(me.Id, me.Name, me.Email, me.Picture)
            .ToJson(path[Prefix.Length..].Split(',').Select(field => field.Split('.')[0]));
        return new FacebookResult(RawResult: answer.ToJsonString());
    }

    public void LogOut()
    {
        // Forgotten in memory first, so the player is logged out for this run even if the file
        // cannot be deleted. A file that is not there is no error for File.Delete.
        _facebook = null;
        try
        {
            File.Delete(_facebookSessionPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log("facebook: could not forget the session: " + e.Message);
        }
    }

    /// <summary>The desktop has no share sheet: the link goes to the clipboard, which counts as shared.</summary>
    public void ShareLink(string address, string title, string description, Action<FacebookResult> callback)
    {
        _clipboard(address);
        _world.Inbox.Post(() => callback(new FacebookResult(RawResult: "{\"postId\":\"clipboard\"}")));
    }

    // ---- Google ----

    public GoogleSignInConfiguration Configuration { get; set; } = new();

    public void SignIn(Action<GoogleSignInTask> completed) =>
        Ask("Google", "gmail", new Color(0.86f, 0.27f, 0.22f), profile =>
        {
            // Kept in memory only, which is what lets SignInSilently succeed later in the same
            // run.
            _google = profile;
            completed(GoogleSignInTask.Succeeded(User(profile)));
        }, () => completed(GoogleSignInTask.Canceled()));

    public void SignInSilently(Action<GoogleSignInTask> completed)
    {
        // Never opens a dialog: without a current profile it reports a fault, and the caller has
        // to start an interactive sign-in.
        GoogleSignInTask task = IsCurrent(_google)
            ? GoogleSignInTask.Succeeded(User(_google!))
            : GoogleSignInTask.Faulted(new GoogleSignInError("SignInRequired", "No Google account is signed in."));
        _world.Inbox.Post(() => completed(task));
    }

    /// <summary>
    /// E-mail and ID token are filled in only if the configuration asks for them, and are empty
    /// strings otherwise. The configuration is read when the result is built, so it must be set
    /// before the sign-in completes.
    /// </summary>
    private GoogleSignInUser User(Profile p) => new()
    {
        DisplayName = p.Name,
        Email = Configuration.RequestEmail ? p.Email : "",
        ImageUrl = p.Picture,
        UserId = p.Id,
        IdToken = Configuration.RequestIdToken ? p.Token : "",
    };

    public void SignOut() => _google = null;

    public void Disconnect() => _google = null;

    // ---- the dialog and the identity provider ----

    private void Ask(string provider, string kind, Color accent, Action<Profile> signedIn, Action cancelled) =>
        _world.Inbox.Post(() =>
        {
            // An earlier dialog is cancelled before the new one is stored, because its cancel
            // handler sets OpenDialog to null and would otherwise wipe out the new reference.
            OpenDialog?.Cancel();
            // Declared ahead of the assignment because the submit handler captures the variable;
            // it holds the dialog by the time the player can submit.
            SignInDialog? dialog = null;
            dialog = SignInDialog.Open(_world.Root, provider, accent,
                (name, email, password) => Submit(dialog!, kind, name, email, password, signedIn),
                () =>
                {
                    OpenDialog = null;
                    cancelled();
                });
            OpenDialog = dialog;
        });

    private void Submit(SignInDialog dialog, string kind, string name, string email, string password, Action<Profile> signedIn)
    {
        // The previous token travels along even when expired, and is looked up at each submit, so
        // a retry sends what is held at that moment.
        string body = new JsonObject
        {
            [IdentityApi.Kind] = kind, [IdentityApi.Name] = name, [IdentityApi.Email] = email, [IdentityApi.Password] = password,
            [IdentityApi.PreviousToken] = EarlierToken(kind),
        }.ToJsonString();
        _http.PostJsonAsync(_signInAddress, body).ContinueWith(t =>
        {
            // A faulted or cancelled request becomes a failed reply, so the dialog still gets an
            // answer and can show a refusal.
            HttpReply reply = t.IsCompletedSuccessfully ? t.Result : HttpReply.Failed("the request failed");
            _world.Inbox.Post(() => Answered(dialog, reply, signedIn));
        }, TaskScheduler.Default);
    }

    /// <summary>The token this device holds for the kind from an earlier sign-in, expired or not.</summary>
    private string EarlierToken(string kind) =>
        (kind == "fb" ? _facebook?.Token : _google?.Token) is { Length: > 0 } kept ? kept : _earlierToken(kind);

    private void Answered(SignInDialog dialog, HttpReply reply, Action<Profile> signedIn)
    {
        // The dialog may have been closed while the request was under way; a late answer is then
        // dropped and nobody is signed in.
        if (!dialog.IsOpen)
            return;
        JsonObject? answer = Parse(reply.Text);
        if (!reply.Ok || answer is null)
        {
            // A refusal may still carry a JSON body with the server's reason, which the player
            // sees; the log gets the transport error instead.
            string why = answer is not null ? Text(answer, IdentityApi.Error) : "";
            _log("sign-in refused: " + (reply.Error ?? "unreadable answer"));
            dialog.Refused(why.Length > 0 ? why : CannotReach);
            return;
        }
        var profile = new Profile(Text(answer, IdentityApi.Id), Text(answer, IdentityApi.Token), Text(answer, IdentityApi.Name),
            Text(answer, IdentityApi.Email), Text(answer, IdentityApi.Picture), Seconds(answer, IdentityApi.Expires));
        // Id and token are the two values a profile cannot do without, and ReadSession demands the
        // same two. Name, e-mail and picture may be empty, and a missing expiry becomes 0, which
        // makes the profile expired from the start.
        if (profile.Id.Length == 0 || profile.Token.Length == 0)
        {
            dialog.Refused(CannotReach);
            return;
        }
        dialog.Close();
        OpenDialog = null;
        // Runs last, once the dialog is closed and OpenDialog cleared, so the provider's callback
        // finds no sign-in still open.
        signedIn(profile);
    }

    /// <summary>
    /// Null stands for malformed JSON as well as for valid JSON that is not an object, such as an
    /// array.
    /// </summary>
    private static JsonObject? Parse(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Gives an empty string for a missing key, a JSON null or a value that is not a string, so
    /// callers test only the length.
    /// </summary>
    private static string Text(JsonObject o, string key) =>
        o.TryGetPropertyValue(key, out JsonNode? n) && n is JsonValue v && v.TryGetValue(out string? s) ? s : "";

    /// <summary>
    /// A missing or non-integer value gives 0, which IsCurrent treats as expired, so a damaged
    /// expiry leads to a new sign-in.
    /// </summary>
    private static long Seconds(JsonObject o, string key) =>
        o.TryGetPropertyValue(key, out JsonNode? n) && n is JsonValue v && v.TryGetValue(out long seconds) ? seconds : 0;

    /// <summary>
    /// Returns null without a log line when there is no file, the normal case before a first login.
    /// An expired session is still returned, since its token is needed for the next sign-in;
    /// judging expiry is left to IsCurrent.
    /// </summary>
    private static Profile? ReadSession(string path, Action<string> log)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            JsonObject? o = Parse(File.ReadAllText(path));
            if (o is not null && Text(o, IdentityApi.Id).Length > 0 && Text(o, IdentityApi.Token).Length > 0)
                return new Profile(Text(o, IdentityApi.Id), Text(o, IdentityApi.Token), Text(o, IdentityApi.Name),
                    Text(o, IdentityApi.Email), Text(o, IdentityApi.Picture), Seconds(o, IdentityApi.Expires));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log("facebook: session unreadable: " + e.Message);
        }
        // Reached both when the content lacks an id or token and after a read error, so the latter
        // leaves two log lines.
        log("facebook: the kept session is unusable; signing in again");
        return null;
    }

    /// <summary>
    /// Failures are only logged: the sign-in then still holds for this run, but is not there after
    /// a restart.
    /// </summary>
    private static void WriteSession(string path, Profile p, Action<string> log)
    {
        try
        {
            // The full path is taken first because a bare file name has no directory part of its
            // own.
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // Written beside the target and moved over it at the end, so an interrupted write
            // leaves the earlier session file whole.
            string temp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            // The owner-only mode applies from the moment the file is created, so the token is not
            // readable by others even briefly. The option is not supported on Windows, hence the
            // check.
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(stream, new JsonObject
                {
                    [IdentityApi.Id] = p.Id, [IdentityApi.Token] = p.Token, [IdentityApi.Name] = p.Name,
                    [IdentityApi.Email] = p.Email, [IdentityApi.Picture] = p.Picture, [IdentityApi.Expires] = p.Expires,
                });
            }
            // Stands outside the using block because the stream must be closed first: Windows
            // refuses to move a file that is still open this way.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log("facebook: could not keep the session: " + e.Message);
        }
    }
}
