/*
 * Settles which cipher key and vector the server runs with. Resolve takes the configured pair
 * first, then the pair in the file that FilePathFor derives from the database path, and only then
 * generates one and writes it. A pair is checked for length whether it comes from the settings or
 * the file. A bad setting or unusable file content stops with an exception rather than falling
 * through to a new pair.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Vellora.Server.Hosting;

/// <summary>
/// The cipher key and vector the server and its clients share. Taken from the settings when given;
/// otherwise generated once and kept in an owner-only file beside the database.
/// </summary>
public sealed record CipherSecrets(string Key, string Iv)
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>
    /// The name follows the database file, so data/vellora.db gives vellora.cipher.json in the same
    /// data folder, and databases with different names there keep separate pairs.
    /// </summary>
    public static string FilePathFor(string databasePath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(databasePath)) ?? ".",
            Path.GetFileNameWithoutExtension(databasePath) + ".cipher.json");

    public static CipherSecrets Resolve(ServerOptions options, ILogger logger)
    {
        var hasKey = !string.IsNullOrEmpty(options.CipherKey);
        var hasIv = !string.IsNullOrEmpty(options.CipherIv);
        if (hasKey && hasIv)
        {
            if (options.CipherKey!.Length is not (16 or 24 or 32) || options.CipherIv!.Length != 16)
                throw new InvalidOperationException("The cipher key must be 16, 24 or 32 characters and the vector 16.");
            return new CipherSecrets(options.CipherKey, options.CipherIv);
        }
        // The flags differ only when exactly one value is set; stopping here keeps a lone key or
        // vector from being silently replaced by the stored pair.
        if (hasKey != hasIv)
            throw new InvalidOperationException("Set both the cipher key and the cipher vector, or neither.");

        var path = FilePathFor(options.DatabasePath);
        if (File.Exists(path))
        {
            var stored = Read(path);
            logger.LogInformation("Using the cipher key stored in {Path}", path);
            return stored;
        }

        // The lengths 32 and 16 satisfy the check in Read, so the next start accepts this pair.
        var secrets = new CipherSecrets(
            RandomNumberGenerator.GetString(Alphabet, 32),
            RandomNumberGenerator.GetString(Alphabet, 16));
        // Written before it is returned: if the write throws, the server does not start on a pair
        // that the next start could not find.
        Write(path, secrets);
        logger.LogInformation("No cipher key was configured: generated one and stored it in {Path}", path);
        return secrets;
    }

    // Never let the key reach a log through the record's generated text.
    public override string ToString() => "CipherSecrets { (hidden) }";

    private static CipherSecrets Read(string path)
    {
        // Broken JSON, a missing property and a non-string value all end in the one exception
        // below, as does a wrong length; file access errors pass through unchanged.
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var key = doc.RootElement.GetProperty("key").GetString();
            var iv = doc.RootElement.GetProperty("iv").GetString();
            if (key is { Length: 16 or 24 or 32 } && iv is { Length: 16 }) return new CipherSecrets(key, iv);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
        }
        throw new InvalidOperationException(
            $"The cipher key file {path} is unreadable; repair or remove it (clients using the old key will stop working).");
    }

    private static void Write(string path, CipherSecrets secrets)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // CreateNew throws if the file already exists, so a pair stored since the File.Exists
        // check is not overwritten.
        var streamOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows, hence the guard; elsewhere the file has its
        // restricted mode from creation, with no moment of wider access.
        if (!OperatingSystem.IsWindows()) streamOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, streamOptions);
        JsonSerializer.Serialize(stream, new Dictionary<string, string> { ["key"] = secrets.Key, ["iv"] = secrets.Iv });
    }
}
