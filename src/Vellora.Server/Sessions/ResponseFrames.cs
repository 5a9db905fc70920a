using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Server.Transport;

namespace Vellora.Server.Sessions;

/// <summary>
/// Builds the whole answer frame 42[<see cref="EventNames.Res"/>,{"data":"&lt;Base64&gt;"}] in one pooled buffer: the
/// envelope is written as UTF-8 into a per-thread scratch buffer, enciphered, and its Base64 lands
/// straight in the frame behind the WebSocket header. No string, node or array is made per answer.
/// </summary>
internal static class ResponseFrames
{
    private const int KeepScratchBytes = 64 * 1024;

    private static ReadOnlySpan<byte> Prefix => "42[\"res\",{\"data\":\""u8;
    private static ReadOnlySpan<byte> Suffix => "\"}]"u8;

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_json;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    /// <summary>The frame of {"en", "data"}; false when the data cannot be written or enciphered.</summary>
    public static bool TryBuild(PayloadCipher cipher, string en, JsonNode? data, out OutboundFrame frame) =>
        TryBuild(cipher, en, data, errorMessage: null, out frame);

    /// <summary>The frame of a failure answer {"en", "data": {}, "status": "error", "message"}.</summary>
    public static bool TryBuildError(PayloadCipher cipher, string en, string message, out OutboundFrame frame) =>
        TryBuild(cipher, en, null, message, out frame);

    /// <summary>
    /// The frame of {"en", "data"} in an array of its own, not a pooled one: several connections
    /// may send it at once and the collector keeps it for as long as any of them still does.
    /// </summary>
    public static bool TryBuildShared(PayloadCipher cipher, string en, JsonNode? data, out byte[] frame)
    {
        var ok = TryBuild(cipher, en, data, null, pooled: false, out var built);
        frame = ok ? built.Bytes : [];
        return ok;
    }

    private static bool TryBuild(PayloadCipher cipher, string en, JsonNode? data, string? errorMessage, out OutboundFrame frame)
    {
        frame = default;
        if (!TryBuild(cipher, en, data, errorMessage, pooled: true, out var built)) return false;
        frame = OutboundFrame.Rented(built.Bytes, built.Length);
        return true;
    }

    private static bool TryBuild(PayloadCipher cipher, string en, JsonNode? data, string? errorMessage, bool pooled,
        out (byte[] Bytes, int Length) frame)
    {
        frame = default;
        var json = t_json ??= new ArrayBufferWriter<byte>(1024);
        json.ResetWrittenCount();
        var writer = t_writer ??= Envelope.NewWriter(json);
        writer.Reset(json);
        try
        {
            if (errorMessage is null) Envelope.Write(writer, en, data);
            else Envelope.WriteError(writer, en, errorMessage);
            writer.Flush();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or JsonException)
        {
            t_writer = null;   // left in the middle of a value
            return false;
        }

        var base64 = PayloadCipher.Base64Length(json.WrittenCount);
        var payload = Prefix.Length + base64 + Suffix.Length;
        var header = WebSocketFraming.HeaderLength(payload);
        var buffer = pooled ? ArrayPool<byte>.Shared.Rent(header + payload) : new byte[header + payload];
        WebSocketFraming.WriteTextHeader(buffer, payload);
        Prefix.CopyTo(buffer.AsSpan(header));
        var ok = cipher.TryEncryptToBase64(json.WrittenSpan, buffer.AsSpan(header + Prefix.Length, base64), out var written)
            && written == base64;
        if (json.Capacity > KeepScratchBytes) t_json = null;   // a rare huge answer leaves no big scratch behind
        if (!ok)
        {
            if (pooled) ArrayPool<byte>.Shared.Return(buffer);
            return false;
        }
        Suffix.CopyTo(buffer.AsSpan(header + Prefix.Length + base64));
        frame = (buffer, header + payload);
        return true;
    }
}
