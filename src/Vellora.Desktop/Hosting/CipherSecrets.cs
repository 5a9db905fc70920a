/*
 * Holds a checked key and vector pair and keeps it in a two-line text file, key first. The
 * constructor is private, so an instance comes either from From, which validates, or from
 * LoadOrCreate, which reuses a well-formed file and otherwise generates a pair and writes it
 * before returning. Deleting or damaging the file therefore leads to a different pair on the next
 * load.
 */
using System.Security.Cryptography;
using System.Text;

namespace Vellora.Desktop.Hosting;

/// <summary>
/// The payload key (32 ASCII characters, AES-256) and vector (16 ASCII characters) that the
/// embedded server and the client share. Made once per install from a cryptographic source and
/// kept in an owner-only file of the data folder; never logged.
/// </summary>
public sealed class CipherSecrets
{
    public const int KeyLength = 32;
    public const int IvLength = 16;
    public const string FileName = "cipher.secret";
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private CipherSecrets(string key, string iv)
    {
        Key = key;
        Iv = iv;
    }

    public string Key { get; }
    public string Iv { get; }

    public override string ToString() => "CipherSecrets(***)";

    /// <summary>
    /// Each character is one byte in ASCII, so the lengths are the AES key sizes of 128, 192 and
    /// 256 bits. A 24-character key passes although generated ones have 32; a 20-character key does
    /// not.
    /// </summary>
    public static bool IsValid(string? key, string? iv) =>
        key is { Length: 16 or 24 or 32 } && iv is { Length: IvLength } && key.All(IsPrintableAscii) && iv.All(IsPrintableAscii);

    public static CipherSecrets? From(string? key, string? iv) => IsValid(key, iv) ? new CipherSecrets(key!, iv!) : null;

    /// <summary>Reads the install's secrets, making (or remaking, when the file is unreadable) them first.</summary>
    public static CipherSecrets LoadOrCreate(string dataFolder, Action<string> log)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            try
            {
                var lines = File.ReadAllLines(path);
                // Trimming cannot shorten a valid value, since IsPrintableAscii rejects spaces;
                // lines after the second are ignored.
                if (lines.Length >= 2 && From(lines[0].Trim(), lines[1].Trim()) is { } existing) return existing;
                log($"cipher secrets in {path} are malformed; making new ones");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"cipher secrets in {path} are unreadable ({e.Message}); making new ones");
            }
        }
        var made = new CipherSecrets(RandomText(KeyLength), RandomText(IvLength));
        // Outside the try block, so a failed write reaches the caller instead of returning a pair
        // that was not saved.
        Write(path, made);
        return made;
    }

    private static void Write(string path, CipherSecrets s)
    {
        // Written beside the target and then moved over it, so a write that breaks off leaves the
        // earlier file in place.
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(tmp, options))
        {
            var bytes = Encoding.ASCII.GetBytes(s.Key + "\n" + s.Iv + "\n");
            f.Write(bytes);
            // Forces the bytes to disk before the move gives them the final name.
            f.Flush(true);
        }
        // The create mode applies only to a new file; a temporary file left by an earlier run
        // would keep its old permissions without this.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
    }

    private static string RandomText(int length) => RandomNumberGenerator.GetString(Alphabet, length);

    private static bool IsPrintableAscii(char c) => c is > ' ' and < (char)127;
}
