/*
 * Turns text into enciphered Base64 and back, with a key and vector whose sizes the constructor
 * checks. Each thread works on its own Aes object, so calls can run side by side without a lock.
 * Dispose releases the objects of all threads, so it must wait until no call is running.
 */
using System.Security.Cryptography;
using System.Text;

namespace Vellora.Server.Sessions;

/// <summary>
/// AES-CBC with PKCS#7 under a fixed key and vector, Base64 on the outside: the form of every
/// "req"/"res" body and of the start-up configuration. Thread-safe.
/// </summary>
public sealed class PayloadCipher : IDisposable
{
    private readonly byte[] _key;
    private readonly byte[] _iv;
    private readonly ThreadLocal<Aes> _aes;

    public PayloadCipher(string key, string iv)
    {
        _key = Ascii(key);
        _iv = Ascii(iv);
        if (_key.Length is not (16 or 24 or 32))
            throw new ArgumentException("The cipher key must be 16, 24 or 32 characters.", nameof(key));
        if (_iv.Length != 16)
            throw new ArgumentException("The cipher vector must be 16 characters.", nameof(iv));
        // Tracking all values lets Dispose reach the objects made on other threads; without it,
        // reading Values throws.
        _aes = new ThreadLocal<Aes>(() =>
        {
            var aes = Aes.Create();
            aes.Key = _key;
            return aes;
        }, trackAllValues: true);
    }

    public string Encrypt(string plainText)
    {
        var bytes = Encoding.UTF8.GetBytes(plainText);
        return Convert.ToBase64String(_aes.Value!.EncryptCbc(bytes, _iv, PaddingMode.PKCS7));
    }

    /// <summary>Null when the text is not Base64, fails the padding check or is not UTF-8.</summary>
    public string? TryDecrypt(string cipherText)
    {
        if (string.IsNullOrWhiteSpace(cipherText)) return null;
        byte[] cipherBytes;
        try { cipherBytes = Convert.FromBase64String(cipherText); }
        catch (FormatException) { return null; }
        // Padded CBC output is one or more whole 16-byte blocks, so any other length cannot be
        // decrypted.
        if (cipherBytes.Length == 0 || cipherBytes.Length % 16 != 0) return null;
        try
        {
            var plain = _aes.Value!.DecryptCbc(cipherBytes, _iv, PaddingMode.PKCS7);
            var span = plain.AsSpan();
            // Decoding would keep a byte order mark as an invisible first character, which a JSON
            // parser rejects.
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            // Strict decoding throws on malformed bytes where the default would put in replacement
            // characters; that exception is an ArgumentException, so the caller gets null.
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(span);
        }
        catch (CryptographicException) { return null; }
        catch (ArgumentException) { return null; }
    }

    private static byte[] Ascii(string text)
    {
        var bytes = new byte[text.Length];
        for (var i = 0; i < text.Length; i++) bytes[i] = text[i] < 128 ? (byte)text[i] : (byte)'?';
        return bytes;
    }

    public void Dispose()
    {
        foreach (var aes in _aes.Values) aes.Dispose();
        _aes.Dispose();
    }
}
