/*
 * Covers PayloadCipher, which turns message text into Base64 of AES in CBC mode with PKCS7
 * padding, and back. Key and vector are given as text and checked once, when the cipher is made;
 * after that an instance can be used again and from several threads. Some tests decipher with the
 * platform's own Aes class, so that an error made alike in both directions would still show. The
 * rest cover lengths, text encoding and the refusal of bad input, where the Try methods give a
 * reason and the plain ones throw.
 */
using System.Security.Cryptography;
using System.Text;
using Vellora.Protocol;

namespace Vellora.Protocol.Tests;

public class PayloadCipherTests
{
    /// <summary>
    /// One ASCII character makes one key byte, so 16, 24 and 32 characters give 128, 192 and 256
    /// bits. The vector is 16 characters with each of them, because the AES block size does not
    /// depend on the key.
    /// </summary>
    private const string Key16 = "0123456789abcdef";
    private const string Key24 = "0123456789abcdefghijklmn";
    private const string Key32 = "0123456789abcdefghijklmnopqrstuv";
    private const string Iv = "fedcba9876543210";

    [Theory]
    [InlineData(Key16, 128)]
    [InlineData(Key24, 192)]
    [InlineData(Key32, 256)]
    public void KeyLengthChoosesTheAesKeySize(string key, int bits)
    {
        var cipher = new PayloadCipher(key, Iv);
        var cipherText = cipher.Encrypt("{\"en\":\"GT\"}");

        // Decipher independently with exactly that key size to prove which AES was used.
        using var aes = Aes.Create();
        // Assigning Key also sets KeySize from the array's length, so the next assertion proves
        // the size used here.
        aes.Key = Encoding.ASCII.GetBytes(key);
        Assert.Equal(bits, aes.KeySize);
        var plain = aes.DecryptCbc(Convert.FromBase64String(cipherText), Encoding.ASCII.GetBytes(Iv), PaddingMode.PKCS7);
        Assert.Equal("{\"en\":\"GT\"}", Encoding.UTF8.GetString(plain));
        Assert.Equal(bits, cipher.KeySizeBits);
    }

    [Theory]
    [InlineData("{\"en\":\"sendMsg\",\"data\":{\"msg\":\"héllo → 世界 🎲\"}}")]
    [InlineData("x")]
    [InlineData("exactly16bytes!!")]
    public void RoundTripKeepsTheTextExactly(string text)
    {
        var cipher = new PayloadCipher(Key32, Iv);
        Assert.Equal(text, cipher.Decrypt(cipher.Encrypt(text)));
    }

    [Fact]
    public void SameTextEnciphersToTheSameBase64()
    {
        // Two separate instances are compared to show that the output depends only on key, vector
        // and text, with nothing random or kept from earlier calls.
        var a = new PayloadCipher(Key16, Iv);
        var b = new PayloadCipher(Key16, Iv);
        Assert.Equal(a.Encrypt("{\"en\":\"buddyList\",\"data\":{}}"), b.Encrypt("{\"en\":\"buddyList\",\"data\":{}}"));
    }

    [Theory]
    [InlineData(1, 16, 24)]
    [InlineData(15, 16, 24)]
    [InlineData(16, 32, 44)]
    [InlineData(17, 32, 44)]
    [InlineData(32, 48, 64)]
    public void WholeBlocksGainAFullBlockOfPadding(int plainBytes, int cipherBytes, int base64Chars)
    {
        // Padding adds 1 to 16 bytes, so 15 bytes fill one block while 16 need a second. Base64
        // then writes 4 characters for each 3 bytes begun: 16 bytes become 24 characters, 32
        // become 44 and 48 become 64.
        var text = new string('a', plainBytes);
        var cipherText = new PayloadCipher(Key16, Iv).Encrypt(text);
        Assert.Equal(base64Chars, cipherText.Length);
        Assert.Equal(cipherBytes, Convert.FromBase64String(cipherText).Length);
    }

    [Theory]
    [InlineData("0123456789abcdefghij", Iv, "20 characters")]
    [InlineData("", Iv, "empty")]
    [InlineData(null, Iv, "empty")]
    [InlineData(Key16, "", "empty")]
    [InlineData(Key16, "short", "5 characters")]
    [InlineData(Key16, "0123456789abcdef0", "17 characters")]
    public void UnusableKeyOrVectorIsRefusedWithAReason(string? key, string iv, string reasonPart)
    {
        // TryCreate and the constructor must refuse the same input, the first with a null cipher
        // and a reason, the second with an exception.
        Assert.False(PayloadCipher.TryCreate(key, iv, out var cipher, out var reason));
        Assert.Null(cipher);
        Assert.Contains(reasonPart, reason);
        Assert.Throws<ArgumentException>(() => new PayloadCipher(key!, iv));
    }

    [Fact]
    public void NonAsciiKeyCharactersBecomeQuestionMarks()
    {
        // The accented letter becomes a single question mark byte, so the key stays at 16 bytes;
        // as UTF-8 it would take two bytes and make 17.
        var withAccent = new PayloadCipher("0123456789abcdeé", Iv);
        var withMark = new PayloadCipher("0123456789abcde?", Iv);
        Assert.Equal(withMark.Encrypt("same"), withAccent.Encrypt("same"));
    }

    [Fact]
    public void DecryptIgnoresWhiteSpaceAndDropsALeadingBom()
    {
        var cipher = new PayloadCipher(Key16, Iv);
        var cipherText = cipher.Encrypt("\uFEFF{\"a\":1}");
        // Pieces of 7 characters put line breaks inside the Base64 groups of 4, so the white space
        // has to be ignored wherever it falls and not just between groups.
        var spaced = string.Join("\n", cipherText.Chunk(7).Select(c => new string(c))) + " \r\n";
        Assert.Equal("{\"a\":1}", cipher.Decrypt(spaced));
    }

    [Fact]
    public void EncipheredTextCarriesNoBom()
    {
        var cipher = new PayloadCipher(Key16, Iv);
        using var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(Key16);
        var plain = aes.DecryptCbc(Convert.FromBase64String(cipher.Encrypt("é")), Encoding.ASCII.GetBytes(Iv), PaddingMode.PKCS7);
        // These two bytes are the UTF-8 form of the letter alone; a byte order mark would put
        // three more in front.
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, plain);
    }

    public static TheoryData<string?, string> BadCipherTexts()
    {
        // The text is 21 bytes long and enciphers to 32 bytes, or 44 Base64 characters. Cutting
        // off the last 4 leaves valid Base64 for 30 bytes, which is not a multiple of 16, so the
        // block check is what refuses it.
        var good = new PayloadCipher(Key16, Iv).Encrypt("{\"en\":\"GT\",\"data\":{}}");
        var otherKey = new PayloadCipher(Key32, Iv).Encrypt("{\"en\":\"GT\",\"data\":{}}");
        return new()
        {
            { null, "nothing" },
            { "", "nothing" },
            { "not base64!", "Base64" },
            { good[..^4], "AES blocks" },
            { "QUJD", "AES blocks" },
            { otherKey, "padding" },
        };
    }

    [Theory]
    [MemberData(nameof(BadCipherTexts))]
    public void BadCipherTextIsRefusedWithoutThrowing(string? cipherText, string reasonPart)
    {
        var cipher = new PayloadCipher(Key16, Iv);
        Assert.False(cipher.TryDecrypt(cipherText, out var plain, out var reason));
        Assert.Equal("", plain);
        Assert.Contains(reasonPart, reason);
    }

    [Fact]
    public void EmptyPlainTextIsNotEnciphered()
    {
        var cipher = new PayloadCipher(Key16, Iv);
        // Padding would allow empty text to be enciphered, but the cipher refuses it, just as
        // TryDecrypt refuses empty cipher text.
        Assert.False(cipher.TryEncrypt("", out var cipherText, out _));
        Assert.Equal("", cipherText);
        Assert.Throws<ArgumentException>(() => cipher.Encrypt(""));
    }

    [Fact]
    public void OneInstanceServesManyThreads()
    {
        var cipher = new PayloadCipher(Key24, Iv);
        var texts = Enumerable.Range(0, 2000).Select(i => $"{{\"n\":{i},\"pad\":\"{new string('x', i % 40)}\"}}").ToArray();
        var results = new string[texts.Length];
        // Each pass writes only to its own slot, so the array needs no lock and the cipher is the
        // only thing shared. The varying pad length makes messages of different block counts
        // overlap.
        Parallel.For(0, texts.Length, i => results[i] = cipher.Decrypt(cipher.Encrypt(texts[i])));
        Assert.Equal(texts, results);
    }
}
