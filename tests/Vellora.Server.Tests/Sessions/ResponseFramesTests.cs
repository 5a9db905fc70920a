/*
 * Builds answer and error frames and takes them apart again by hand. The answers are compared with
 * what the codec enciphers for the same event and data; the error is deciphered and compared as
 * plain JSON. Both go through one helper that checks the WebSocket header, returns the text and
 * releases the frame, so a frame can be read only once.
 */
using System.Text;
using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Server.Sessions;
using Vellora.Server.Tests.Http;
using Vellora.Server.Transport;

namespace Vellora.Server.Tests.Sessions;

public class ResponseFramesTests
{
    private static readonly EnvelopeCodec Codec = new(new PayloadCipher(TestServer.Key, TestServer.Iv));

    public static TheoryData<string, string?> Answers => new()
    {
        { "hb", null },
        { "GAME_LOGIN", """{"_id":"7","un":"Zoë 🎲","chips":5000,"tbid":""}""" },
        { "tableList", """[100,500,1000]""" },
        { "big", "{\"pad\":\"" + new string('x', 70_000) + "\"}" },   // over 64 KiB: the long header form
        { "short", """{"a":"1234"}""" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_frame_is_one_text_frame_of_the_enciphered_envelope_in_a_res_event(string en, string? data)
    {
        var node = data is null ? null : JsonNode.Parse(data);
        Assert.True(ResponseFrames.TryBuild(Codec.Cipher, en, node, out var frame));
        Assert.True(Codec.TryEncipher(en, node, out var cipherText, out _));
        var payload = PayloadOf(frame);
        Assert.Equal($"42[\"res\",{{\"data\":\"{cipherText}\"}}]", payload);
    }

    /// <summary>The text of a final, unmasked text frame, checking its header says how long it is.</summary>
    private static string PayloadOf(OutboundFrame frame)
    {
        try
        {
            var bytes = frame.Span;
            // 0x81 is the final-fragment bit plus the text opcode.
            Assert.Equal(0x81, bytes[0]);
            // 126 announces a 16-bit length and 127 a 64-bit one, giving headers of 4 and 10
            // bytes; the 70,000-character answer passes 65,535 and takes the latter. A mask bit
            // would push the byte to 128 or more, and the length check below would fail.
            var (length, header) = (bytes[1]) switch
            {
                126 => ((long)System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(bytes[2..]), 4),
                127 => ((long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(bytes[2..]), 10),
                var small => (small, 2),
            };
            Assert.Equal(bytes.Length - header, length);
            return Encoding.UTF8.GetString(bytes[header..]);
        }
        finally
        {
            // Releases the frame even when an assertion above fails.
            frame.Release();
        }
    }

    [Fact]
    public void An_error_answer_deciphers_to_the_error_envelope()
    {
        Assert.True(ResponseFrames.TryBuildError(Codec.Cipher, "RC", "Please wait for your turn.", out var frame));
        var text = PayloadOf(frame);
        // Skips the "42" prefix; what is left is a JSON array with the event name first and the
        // object holding the cipher text second.
        var cipherText = (string)JsonNode.Parse(text[2..])![1]!["data"]!;
        Assert.Equal("""{"en":"RC","data":{},"status":"error","message":"Please wait for your turn."}""",
            Codec.Cipher.Decrypt(cipherText));
    }
}
