using System.Text.Json.Nodes;

namespace Vellora.Protocol;

/// <summary>
/// Turns envelopes into the enciphered socket payload {"data": "&lt;Base64&gt;"} and back. The same
/// form travels in both directions ("req" to the server, "res" to the client). Stateless apart
/// from the cipher, so one instance may serve many threads.
/// </summary>
public sealed class EnvelopeCodec
{
    private static readonly System.Text.UTF8Encoding Lenient = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly PayloadCipher _cipher;

    public EnvelopeCodec(PayloadCipher cipher) => _cipher = cipher;

    public PayloadCipher Cipher => _cipher;

    /// <summary>Prints, enciphers and wraps an envelope into payload JSON text.</summary>
    public bool TrySeal(JsonObject envelope, out string payloadJson, out string reason)
    {
        payloadJson = "";
        if (!_cipher.TryEncrypt(Envelope.Print(envelope), out var cipherText, out reason))
        {
            return false;
        }
        payloadJson = WrapPayload(cipherText);
        return true;
    }

    /// <summary>Unwraps, deciphers and parses payload JSON text into an envelope. Never throws.</summary>
    public bool TryOpen(string? payloadJson, out Envelope envelope, out string reason)
    {
        envelope = Envelope.Read(new JsonObject());
        if (!TryUnwrapPayload(payloadJson, out var cipherText, out reason))
        {
            return false;
        }
        if (!_cipher.TryDecrypt(cipherText, out var plainText, out reason))
        {
            return false;
        }
        return Envelope.TryParse(plainText, out envelope, out reason);
    }

    /// <summary>The cipher text of {"en": en, "data": data}; the caller's node stays where it is.</summary>
    public bool TryEncipher(string en, JsonNode? data, out string cipherText, out string reason) =>
        _cipher.TryEncrypt(Envelope.Text(en, data), out cipherText, out reason);

    /// <summary>The cipher text of a failure answer {"en", "data": {}, "status": "error", "message"}.</summary>
    public bool TryEncipherError(string en, string message, out string cipherText, out string reason) =>
        _cipher.TryEncrypt(Envelope.ErrorText(en, message), out cipherText, out reason);

    /// <summary>
    /// Deciphers the cipher text of a request and reads its envelope (see
    /// <see cref="Envelope.TryReadRequest"/>). False with a reason on any fault; never throws.
    /// </summary>
    public bool TryOpenRequest(string? cipherText, out string en, out JsonObject data, out string reason)
    {
        en = "";
        data = new JsonObject();
        if (!_cipher.TryDecrypt(cipherText?.Trim('"'), out var plainText, out reason))
        {
            return false;
        }
        return Envelope.TryReadRequest(plainText, out en, out data, out reason);
    }

    /// <summary>
    /// The same as <see cref="TryOpenRequest(string?, out string, out JsonObject, out string)"/> from the
    /// cipher text's UTF-8 bytes, as they sit in a received frame: deciphered in a pooled buffer and
    /// read as UTF-8, with no string in between.
    /// </summary>
    public bool TryOpenRequest(ReadOnlySpan<byte> cipherTextUtf8, out string en, out JsonObject data, out string reason)
    {
        en = "";
        data = new JsonObject();
        var text = cipherTextUtf8.Trim((byte)'"');
        var plain = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(text.Length, 16));
        try
        {
            if (!_cipher.TryDecryptBase64(text, plain, out var start, out var length, out var notBase64, out reason))
            {
                // Base64 with white space in it: the text form reads that too.
                return notBase64 && TryOpenRequest(System.Text.Encoding.UTF8.GetString(text), out en, out data, out reason);
            }
            var utf8 = plain.AsSpan(start, length);
            // Bytes that are not UTF-8 read as replacement characters, as the text form reads them.
            return System.Text.Unicode.Utf8.IsValid(utf8)
                ? Envelope.TryReadRequest(utf8, out en, out data, out reason)
                : Envelope.TryReadRequest(Lenient.GetString(utf8), out en, out data, out reason);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(plain);
        }
    }

    /// <summary>The payload object {"data": cipherText} as compact JSON text.</summary>
    public static string WrapPayload(string cipherText) => JsonText.Print(new JsonObject { ["data"] = cipherText });

    /// <summary>
    /// The cipher text of a payload: its "data" field's text with surrounding double quotes removed.
    /// False with a reason when the payload is not an object, has no "data" or holds empty text.
    /// </summary>
    public static bool TryUnwrapPayload(string? payloadJson, out string cipherText, out string reason)
    {
        cipherText = "";
        if (!JsonText.TryParseObject(payloadJson, out var payload, out reason))
        {
            reason = "payload " + reason;
            return false;
        }
        if (!payload.ContainsKey("data"))
        {
            reason = "payload has no \"data\" field";
            return false;
        }
        cipherText = JRUtility.STRING_ParseAndGetValue(payload, "data", "");
        if (cipherText.Length == 0)
        {
            reason = "payload \"data\" is empty";
            return false;
        }
        reason = "";
        return true;
    }
}
