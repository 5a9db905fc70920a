/*
 * Stands in for push delivery by polling a mailbox over HTTP. Start launches one background loop
 * that runs PollOnceAsync, waits the interval and repeats until Dispose cancels it. Each round
 * first needs a token, taken from memory, then from the token file, then from a new registration;
 * after that it fetches the waiting messages and raises MessageReceived for each. A 404 discards
 * the token in memory and on disk, which sends the next round back to registration.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vellora.Engine.Platform;
using Vellora.Protocol;

namespace Vellora.Client.Services;

/// <summary>
/// Push messages as the desktop has them: the device registers once with our server's push mailbox
/// (the token is kept owner-only in the data folder) and fetches what waits for it at start and
/// every few seconds. Events are raised on pool threads.
/// </summary>
public sealed class PushMailboxClient : IPushService, IDisposable
{
    private readonly IHttp _http;
    private readonly Uri _register;
    private readonly Uri _messagesBase;
    private readonly string _tokenPath;
    private readonly TimeSpan _interval;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    private string _token = "";
    private int _started;

    public PushMailboxClient(IHttp http, Uri serverBase, string tokenPath, TimeSpan? interval = null, Action<string>? log = null)
    {
        _http = http;
        _register = new Uri(serverBase, PushApi.RegisterPath);
        _messagesBase = new Uri(serverBase, PushApi.MessagesPath);
        _tokenPath = tokenPath;
        _interval = interval ?? TimeSpan.FromSeconds(4);
        _log = log ?? (_ => { });
    }

    public event Action<string>? TokenReceived;
    public event Action<PushMessage>? MessageReceived;

    public Task<string> CheckDependenciesAsync() => Task.FromResult(FirebaseManager.Available);

    public void Start()
    {
        // Exchange returns the earlier value, so the first caller sees 0 and starts the loop, and
        // later or concurrent calls see 1 and leave.
        if (Interlocked.Exchange(ref _started, 1) == 1)
            return;
        _ = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            await PollOnceAsync().ConfigureAwait(false);
            try
            {
                // The wait begins after a round has finished, so the loop's rounds do not overlap
                // and a slow request stretches the period.
                await Task.Delay(_interval, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>One round: make sure of a token, then hand over what waits for it.</summary>
    public async Task PollOnceAsync()
    {
        if (_token.Length == 0 && !await EnsureTokenAsync().ConfigureAwait(false))
            return;
        // Relative resolution replaces whatever follows the base's last slash: "/a/b/" with token
        // "t" gives "/a/b/t", but "/a/b" gives "/a/t". MessagesPath therefore has to end in a
        // slash. Escaping keeps characters such as "/" or "?" in the token from changing the
        // address.
        HttpReply reply = await _http.GetAsync(new Uri(_messagesBase, Uri.EscapeDataString(_token)), _stop.Token).ConfigureAwait(false);
        if (reply.StatusCode == 404)
        {
            // The server no longer knows this device (a new database): register again.
            _log("push: the token was not known; registering again");
            // Both copies must go: with the file left behind, EnsureTokenAsync would read the same
            // token back and meet the same 404. Registration waits for the next round.
            _token = "";
            TryDelete(_tokenPath);
            return;
        }
        // Other failures keep the token, so the next round simply asks again.
        if (!reply.Ok)
            return;
        foreach (string data in Messages(reply.Text))
            MessageReceived?.Invoke(new PushMessage(new Dictionary<string, string> { [PushApi.NotificationData] = data }));
    }

    private async Task<bool> EnsureTokenAsync()
    {
        string token = ReadToken(_tokenPath);
        if (token.Length == 0)
        {
            HttpReply reply = await _http.PostJsonAsync(_register, "{}", _stop.Token).ConfigureAwait(false);
            // Accepts a successful reply whose body is a JSON object with a non-empty string
            // token. A number, a null or a missing field counts as a failed registration, and the
            // next round retries.
            if (!reply.Ok || Parse(reply.Text)?[PushApi.Token] is not JsonValue v || !v.TryGetValue(out string? fresh) || fresh.Length == 0)
            {
                _log("push: could not register: " + (reply.Error ?? "unreadable answer"));
                return false;
            }
            token = fresh;
            WriteToken(_tokenPath, token, _log);
        }
        // Set before the event, so handlers run with the token already in place. The event is also
        // raised for a token read from the file, not just for a fresh one.
        _token = token;
        TokenReceived?.Invoke(token);
        return true;
    }

    private static IEnumerable<string> Messages(string text)
    {
        if (Parse(text)?[PushApi.Messages] is not JsonArray list)
            yield break;
        // Entries that are not objects, or whose data is not a string, are skipped without losing
        // the rest of the list.
        foreach (JsonNode? item in list)
            if (item is JsonObject o && o[PushApi.NotificationData] is JsonValue v && v.TryGetValue(out string? data))
                yield return data;
    }

    private static JsonObject? Parse(string text)
    {
        try
        {
            // Valid JSON of another kind, such as an array, becomes null through the cast, so
            // callers handle it like malformed text.
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string ReadToken(string path)
    {
        try
        {
            // A missing, blank or unreadable file yields "", which EnsureTokenAsync takes as the
            // signal to register.
            return File.Exists(path) ? File.ReadAllText(path).Trim() : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static void WriteToken(string path, string token, Action<string> log)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            // Setting UnixCreateMode throws on Windows, hence the check. Elsewhere the file is
            // created readable and writable by its owner alone.
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var stream = new FileStream(path + ".tmp", options);
            // This inner block flushes and closes the file before the move below. Writing to
            // ".tmp" first means an interrupted write leaves the previous token file untouched.
            using (var writer = new StreamWriter(stream))
                writer.Write(token);
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The token still serves this run from memory; without the file, the next start
            // registers again.
            log("push: could not keep the token: " + e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _stop.Dispose();
    }
}
