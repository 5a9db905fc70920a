/*
 * Supplies the key that IdentityProvider uses for its HMAC. Resolve prefers the configured secret,
 * then the file beside the database, and only when neither exists generates a key and writes it
 * there. The private constructor makes Resolve the way in, and both given and stored keys must
 * reach MinLength. Tokens verify only under the key that signed them, so the key has to survive
 * restarts.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Vellora.Server.Hosting;

namespace Vellora.Server.Identity;

/// <summary>
/// The key that signs sign-in tokens. Taken from the settings when given; otherwise generated once
/// and kept in an owner-only file beside the database, like the cipher key.
/// </summary>
public sealed class IdentitySecret
{
    public const int MinLength = 16;
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private IdentitySecret(string key) => Key = key;

    public string Key { get; }

    /// <summary>
    /// For example, data/game.db gives data/game.identity.json, with the folder made absolute.
    /// </summary>
    public static string FilePathFor(string databasePath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(databasePath)) ?? ".",
            Path.GetFileNameWithoutExtension(databasePath) + ".identity.json");

    public static IdentitySecret Resolve(ServerOptions options, ILogger logger)
    {
        if (!string.IsNullOrEmpty(options.IdentitySecret))
        {
            if (options.IdentitySecret.Length < MinLength)
                throw new InvalidOperationException($"The identity secret must have at least {MinLength} characters.");
            return new IdentitySecret(options.IdentitySecret);
        }
        var path = FilePathFor(options.DatabasePath);
        if (File.Exists(path)) return Read(path);

        // 43 characters drawn from 62 carry about 256 bits, as 43 × 5.95 ≈ 256.
        var secret = new IdentitySecret(RandomNumberGenerator.GetString(Alphabet, 43));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // CreateNew fails if the file has appeared since the check above, so a key another process
        // just wrote is not overwritten.
        var streamOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows, hence the test; elsewhere the file has
        // owner-only rights from its creation.
        if (!OperatingSystem.IsWindows()) streamOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(path, streamOptions))
            JsonSerializer.Serialize(stream, new Dictionary<string, string> { ["key"] = secret.Key });
        logger.LogInformation("No identity secret was configured: generated one and stored it in {Path}", path);
        return secret;
    }

    // Never let the key reach a log.
    public override string ToString() => "IdentitySecret { (hidden) }";

    /// <summary>
    /// Broken JSON, a missing or non-string "key" and a key that is too short all end in the final
    /// throw. Generating a new key instead would silently invalidate every token signed with the
    /// old one.
    /// </summary>
    private static IdentitySecret Read(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.GetProperty("key").GetString() is { Length: >= MinLength } key) return new IdentitySecret(key);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
        }
        throw new InvalidOperationException(
            $"The identity secret file {path} is unreadable; repair or remove it (social players will have to sign in again).");
    }
}
