/*
 * Settles at start-up whether there is an admin secret, then keeps the operators' sessions. The
 * constructor takes the secret from the settings, from a file beside the database or from a newly
 * generated one, and retains just its hash. SignIn counts the attempt, compares hashes and opens a
 * session; Find looks one up by its cookie id, and SignOut ends it. Sessions live in this object's
 * memory, so a restart ends them all.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Vellora.Server.Hosting;
using Vellora.Server.Limits;

namespace Vellora.Server.Admin;

/// <summary>
/// Who may use the console: the admin secret (from the settings, or a generated owner-only file
/// when <see cref="ServerOptions.AdminConsole"/> asks for one), the sessions it opens, each with
/// its CSRF token, and the limit on sign-in attempts per address. No secret, no console.
/// </summary>
public sealed class AdminAccess
{
    /// <summary>
    /// The least length accepted from the secret file; a shorter one there counts as unreadable.
    /// </summary>
    public const int MinSecretLength = 16;
    public const string CookieName = "vellora_admin";
    public static readonly TimeSpan SessionLife = TimeSpan.FromHours(8);

    /// <summary>
    /// Null when there is no secret, which turns IsOn off and makes SignIn refuse.
    /// </summary>
    private readonly byte[]? _secretHash;
    private readonly ConcurrentDictionary<string, AdminSession> _sessions = new();
    private readonly RateLimits<string> _attempts;
    private readonly TimeProvider _clock;

    public AdminAccess(ServerOptions options, TimeProvider clock, ILogger<AdminAccess> logger)
    {
        _clock = clock;
        // Counted per address over 15 minutes.
        _attempts = new RateLimits<string>(options.AdminSignInAttempts, TimeSpan.FromMinutes(15), clock, "admin-sign-in");
        var secret = Resolve(options, logger);
        _secretHash = secret is null ? null : SHA256.HashData(Encoding.UTF8.GetBytes(secret));
    }

    public bool IsOn => _secretHash is not null;

    /// <summary>
    /// Puts the file beside the database: data/game.db gives game.admin.json in the full path of
    /// data.
    /// </summary>
    public static string FilePathFor(string databasePath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(databasePath)) ?? ".",
            Path.GetFileNameWithoutExtension(databasePath) + ".admin.json");

    private static string? Resolve(ServerOptions options, ILogger logger)
    {
        // The order decides: a configured secret wins, then an existing file, and the AdminConsole
        // switch matters only when there is neither.
        if (!string.IsNullOrEmpty(options.AdminSecret)) return options.AdminSecret;
        var path = FilePathFor(options.DatabasePath);
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.GetProperty("secret").GetString() is { Length: >= MinSecretLength } stored) return stored;
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
            }
            // Reached when the file is not valid JSON, lacks the secret or holds one that is too
            // short. Start-up stops here rather than replace the file.
            throw new InvalidOperationException($"The admin secret file {path} is unreadable; repair or remove it.");
        }
        if (!options.AdminConsole) return null;
        var secret = RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 32);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // CreateNew fails if the file has appeared since the check above, so a secret written
        // meanwhile is not overwritten.
        var streamOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Set while creating, so the file is at no moment open to other users; the property is not
        // supported on Windows.
        if (!OperatingSystem.IsWindows()) streamOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(path, streamOptions))
            JsonSerializer.Serialize(stream, new Dictionary<string, string> { ["secret"] = secret });
        logger.LogInformation("No admin secret was configured: generated one and stored it in {Path}", path);
        return secret;
    }

    /// <summary>A new session for the right secret; null for a wrong one or when the address has tried too often.</summary>
    public AdminSession? SignIn(string? secret, string address, out bool limited)
    {
        // Counted before the secret is looked at, so right and wrong attempts both use up the
        // allowance.
        limited = !_attempts.TryPass(address);
        if (limited || _secretHash is null || string.IsNullOrEmpty(secret)) return null;
        // Hashing first gives both sides 32 bytes, so the fixed-time comparison does not depend on
        // the length of what was typed.
        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(secret)), _secretHash)) return null;
        var now = _clock.GetUtcNow();
        // Sessions whose cookie is not presented again would otherwise stay in the dictionary;
        // each successful sign-in clears the expired ones.
        foreach (var (id, old) in _sessions)
            if (old.Expires <= now) _sessions.TryRemove(id, out _);
        var session = new AdminSession(Token(), Token(), now + SessionLife);
        _sessions[session.Id] = session;
        return session;
    }

    public AdminSession? Find(string? id)
    {
        if (string.IsNullOrEmpty(id) || !_sessions.TryGetValue(id, out var session)) return null;
        // A session ends at the exact moment of Expires, the same boundary SignIn's clean-up uses.
        if (session.Expires > _clock.GetUtcNow()) return session;
        _sessions.TryRemove(id, out _);
        return null;
    }

    public void SignOut(string id) => _sessions.TryRemove(id, out _);

    /// <summary>
    /// 32 random bytes become 43 characters of URL-safe Base64, which fit a cookie or a header
    /// without escaping.
    /// </summary>
    private static string Token() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>A signed-in operator: the cookie's id and the token every change must carry.</summary>
public sealed record AdminSession(string Id, string CsrfToken, DateTimeOffset Expires)
{
    /// <summary>
    /// A missing token does not match, and FixedTimeEquals returns false for one of another length.
    /// </summary>
    public bool CsrfMatches(string? token) =>
        token is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(token), Encoding.UTF8.GetBytes(CsrfToken));
}
