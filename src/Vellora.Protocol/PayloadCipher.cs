using System.Security.Cryptography;
using System.Text;

namespace Vellora.Protocol;

/// <summary>
/// AES-CBC with PKCS#7 padding under a fixed key and vector, text in and Base64 out. Holds only
/// the key and vector bytes: every call builds its own AES state, so one instance may be shared
/// by any number of threads.
/// </summary>
public sealed class PayloadCipher
{
    private const int BlockSize = 16;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    private readonly byte[] _key;
    private readonly byte[] _iv;

    /// <summary>Builds a cipher; throws <see cref="ArgumentException"/> when the texts are unusable.</summary>
    public PayloadCipher(string keyText, string ivText)
    {
        var reason = Validate(keyText, ivText);
        if (reason is not null)
        {
            throw new ArgumentException(reason);
        }
        _key = AsciiBytes(keyText);
        _iv = AsciiBytes(ivText);
    }

    /// <summary>How many characters the vector text has.</summary>
    public const int VectorLength = BlockSize;

    /// <summary>Whether a key text of this many characters makes a key: AES-128, -192 or -256.</summary>
    public static bool IsKeyLength(int length) => length is 16 or 24 or 32;

    /// <summary>Key size in bits chosen by the key text's length (128, 192 or 256).</summary>
    public int KeySizeBits => _key.Length * 8;

    /// <summary>Null when the texts make a usable cipher, else why not.</summary>
    public static string? Validate(string? keyText, string? ivText)
    {
        if (string.IsNullOrEmpty(keyText))
        {
            return "cipher key text is empty";
        }
        if (string.IsNullOrEmpty(ivText))
        {
            return "cipher vector text is empty";
        }
        if (!IsKeyLength(keyText.Length))
        {
            return $"cipher key text has {keyText.Length} characters; it must have 16, 24 or 32";
        }
        if (ivText.Length != BlockSize)
        {
            return $"cipher vector text has {ivText.Length} characters; it must have 16";
        }
        return null;
    }

    public static bool TryCreate(string? keyText, string? ivText, out PayloadCipher? cipher, out string reason)
    {
        var refusal = Validate(keyText, ivText);
        if (refusal is not null)
        {
            cipher = null;
            reason = refusal;
            return false;
        }
        cipher = new PayloadCipher(keyText!, ivText!);
        reason = "";
        return true;
    }

    /// <summary>Base64 of the enciphered UTF-8 text; throws <see cref="ArgumentException"/> on empty text.</summary>
    public string Encrypt(string plainText)
    {
        if (!TryEncrypt(plainText, out var cipherText, out var reason))
        {
            throw new ArgumentException(reason, nameof(plainText));
        }
        return cipherText;
    }

    /// <summary>The plaintext of Base64 cipher text; throws <see cref="FormatException"/> when it is not one.</summary>
    public string Decrypt(string cipherText)
    {
        if (!TryDecrypt(cipherText, out var plainText, out var reason))
        {
            throw new FormatException(reason);
        }
        return plainText;
    }

    public bool TryEncrypt(string? plainText, out string cipherText, out string reason)
    {
        cipherText = "";
        if (string.IsNullOrEmpty(plainText))
        {
            reason = "nothing to encipher";
            return false;
        }
        try
        {
            using var aes = CreateAes();
            var cipherBytes = aes.EncryptCbc(Utf8.GetBytes(plainText), _iv, PaddingMode.PKCS7);
            cipherText = Convert.ToBase64String(cipherBytes);
            reason = "";
            return true;
        }
        catch (CryptographicException e)
        {
            reason = "enciphering failed: " + e.Message;
            return false;
        }
    }

    public bool TryDecrypt(string? cipherText, out string plainText, out string reason)
    {
        plainText = "";
        if (string.IsNullOrEmpty(cipherText))
        {
            reason = "nothing to decipher";
            return false;
        }
        // Whitespace is skipped by the decoder, so this bound is never too small.
        var buffer = new byte[(cipherText.Length + 3) / 4 * 3];
        if (!Convert.TryFromBase64String(cipherText, buffer, out var length))
        {
            reason = "cipher text is not valid Base64";
            return false;
        }
        if (length == 0 || length % BlockSize != 0)
        {
            reason = $"cipher text holds {length} bytes, not a whole number of AES blocks";
            return false;
        }
        byte[] plainBytes;
        try
        {
            using var aes = CreateAes();
            plainBytes = aes.DecryptCbc(buffer.AsSpan(0, length), _iv, PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            reason = "cipher text failed the padding check (wrong key, vector or damaged text)";
            return false;
        }
        var text = plainBytes.AsSpan();
        if (text.StartsWith(Bom))
        {
            text = text[Bom.Length..];
        }
        plainText = Utf8.GetString(text);
        reason = "";
        return true;
    }

    /// <summary>Bytes of Base64 text that <see cref="TryEncryptToBase64"/> writes for a plaintext of this length.</summary>
    public static int Base64Length(int plainLength) => (CipherLength(plainLength) + 2) / 3 * 4;

    private static int CipherLength(int plainLength) => (plainLength / BlockSize + 1) * BlockSize;

    /// <summary>
    /// Enciphers UTF-8 <paramref name="plain"/> and writes the Base64 text as UTF-8 bytes into
    /// <paramref name="destination"/> (at least <see cref="Base64Length"/> long), allocating nothing:
    /// the same output as <see cref="TryEncrypt"/>, for frames built in pooled buffers.
    /// </summary>
    public bool TryEncryptToBase64(ReadOnlySpan<byte> plain, Span<byte> destination, out int written)
    {
        written = 0;
        if (plain.IsEmpty || destination.Length < Base64Length(plain.Length)) return false;
        var length = CipherLength(plain.Length);
        var cipher = System.Buffers.ArrayPool<byte>.Shared.Rent(length);
        try
        {
            if (!ThreadAes().TryEncryptCbc(plain, _iv, cipher.AsSpan(0, length), out var cipherBytes, PaddingMode.PKCS7))
                return false;
            return System.Buffers.Text.Base64.EncodeToUtf8(cipher.AsSpan(0, cipherBytes), destination, out _, out written)
                == System.Buffers.OperationStatus.Done;
        }
        catch (CryptographicException)
        {
            return false;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(cipher);
        }
    }

    /// <summary>
    /// Deciphers Base64 cipher text given as UTF-8 bytes into <paramref name="destination"/> (at
    /// least as long as the Base64 text); the plaintext is <paramref name="destination"/>[start..start+length],
    /// a leading byte-order mark skipped as <see cref="TryDecrypt"/> does. False with a reason on any
    /// fault; <paramref name="notBase64"/> says the text was not strict Base64 (the text form also
    /// skips white space, so a caller may retry with it).
    /// </summary>
    public bool TryDecryptBase64(ReadOnlySpan<byte> base64Utf8, Span<byte> destination, out int start, out int length,
        out bool notBase64, out string reason)
    {
        start = length = 0;
        notBase64 = false;
        if (base64Utf8.IsEmpty)
        {
            reason = "nothing to decipher";
            return false;
        }
        var cipher = System.Buffers.ArrayPool<byte>.Shared.Rent(base64Utf8.Length);
        try
        {
            if (System.Buffers.Text.Base64.DecodeFromUtf8(base64Utf8, cipher, out _, out var cipherLength)
                != System.Buffers.OperationStatus.Done)
            {
                notBase64 = true;
                reason = "cipher text is not valid Base64";
                return false;
            }
            if (cipherLength == 0 || cipherLength % BlockSize != 0)
            {
                reason = $"cipher text holds {cipherLength} bytes, not a whole number of AES blocks";
                return false;
            }
            if (!ThreadAes().TryDecryptCbc(cipher.AsSpan(0, cipherLength), _iv, destination, out length, PaddingMode.PKCS7))
            {
                reason = "cipher text does not fit the buffer";
                return false;
            }
        }
        catch (CryptographicException)
        {
            reason = "cipher text failed the padding check (wrong key, vector or damaged text)";
            return false;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(cipher);
        }
        if (destination[..length].StartsWith(Bom))
        {
            start = Bom.Length;
            length -= Bom.Length;
        }
        reason = "";
        return true;
    }

    // One AES state per thread and key: building one per frame costs more than the enciphering.
    [ThreadStatic] private static Aes? t_aes;
    [ThreadStatic] private static byte[]? t_aesKey;

    private Aes ThreadAes()
    {
        if (t_aes is null || !ReferenceEquals(t_aesKey, _key))
        {
            t_aes?.Dispose();
            t_aes = CreateAes();
            t_aesKey = _key;
        }
        return t_aes;
    }

    private Aes CreateAes()
    {
        var aes = Aes.Create();
        aes.Key = _key;
        return aes;
    }

    // One byte per UTF-16 unit, so the byte count always equals the text's length.
    private static byte[] AsciiBytes(string text)
    {
        var bytes = new byte[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            bytes[i] = c < 0x80 ? (byte)c : (byte)'?';
        }
        return bytes;
    }
}
