/*
 * Feeds generated input to three layers: SocketIoPacket.Parse, EnvelopeCodec.TryOpenRequest and a
 * running TestServer. Frames mixes raw bytes with seeds altered by Mutated, which passes random
 * edits to Apply; the envelope test runs its own seeds through the same path and then encrypts
 * them. The first two tests let CsCheck call the code for a set time, while the socket test
 * collects its frames first and then sends them one by one.
 */
using System.Text;
using CsCheck;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Server.Tests.Http;
using Vellora.Server.Transport;

namespace Vellora.Server.Tests.Transport;

/// <summary>
/// Random and mutated input for the frame parser, the request envelope and a live socket, each for
/// a few seconds: nothing a client sends may throw out of them or make the server log an error.
/// </summary>
public class FrameFuzzTests
{
    private const int Seconds = 2;

    /// <summary>
    /// Seeds start close to what the parser accepts, so that a small edit lands deep in it instead
    /// of failing on the first byte. They include repeated keys, an event name that is a number,
    /// and an escaped lone surrogate, which stands for no valid character.
    /// </summary>
    private static readonly string[] FrameSeeds =
    [
        "2", "3", "40", "40{\"token\":\"x\"}", "40/admin,", "41", "42[\"hb\",{}]", "42[\"req\",{\"data\":\"abc\"}]",
        "4217[\"req\",{\"data\":\"x\"},[1,2,{\"a\":null}]]", "43[1]", "437[]", "451-[\"x\",{\"_placeholder\":true,\"num\":0}]",
        "42/chat,[\"x\",\"\\u00e9\\ud83d\\ude00\"]", "42[17,{}]", "42[\"hb\",{\"a\":1,\"a\":2}]",
        "42[\"req\",{\"data\":\"\\ud800\"}]",
    ];

    private static readonly string[] EnvelopeSeeds =
    [
        """{"en":"GAME_LOGIN","data":{"un":"guest","DeviceId":"d"}}""",
        """{"en":"userProfile","data":{"userId":"1"}}""",
        """{"en":"MUK","data":{"kukari":0,"wk":true,"okukari":1,"osi":2}}""",
        """{"en":"RC","data":{"x":[{"a":1,"a":2}]}}""",
        """{"en":"collectBonus","en":"x","data":{}}""",
    ];

    /// <summary>A seed with a few bytes inserted, deleted or replaced.</summary>
    private static Gen<byte[]> Mutated(string[] seeds) =>
        from seed in Gen.OneOf(seeds)
        from edits in Gen.Select(Gen.Int[0, 2], Gen.Int[0, 1000], Gen.OneOf<byte>(Gen.Byte, Gen.OneOf("[]{}\",:0-/\\"u8.ToArray()))).Array[0, 4]
        select Apply(Encoding.UTF8.GetBytes(seed), edits);

    /// <summary>
    /// Out of five frames, about one is raw bytes, possibly empty, and four are edited seeds.
    /// </summary>
    private static Gen<byte[]> Frames => Gen.Frequency((1, Gen.Byte.Array[0, 48]), (4, Mutated(FrameSeeds)));

    /// <summary>
    /// Edits apply in order, each to the result of the one before, so positions are worked out from
    /// the current length. Kind 0 inserts, 1 deletes and 2 replaces.
    /// </summary>
    private static byte[] Apply(byte[] seed, (int Kind, int At, byte Value)[] edits)
    {
        var bytes = new List<byte>(seed);
        foreach (var (kind, at, value) in edits)
        {
            // The remainder brings a position of 0 to 1000 into the list. An insert has one more
            // place, the end: with one byte and at = 5, an insert goes to 5 % 2 = 1, after the
            // byte, while a delete goes to 5 % 1 = 0. On an empty list a delete or replace matches
            // no case and does nothing.
            var i = bytes.Count == 0 ? 0 : at % (bytes.Count + (kind == 0 ? 1 : 0));
            switch (kind)
            {
                case 0: bytes.Insert(Math.Min(i, bytes.Count), value); break;
                case 1 when bytes.Count > 0: bytes.RemoveAt(Math.Min(i, bytes.Count - 1)); break;
                case 2 when bytes.Count > 0: bytes[Math.Min(i, bytes.Count - 1)] = value; break;
            }
        }
        return bytes.ToArray();
    }

    [Fact]
    public void The_packet_parser_never_throws_and_reads_what_it_accepts_consistently()
    {
        Frames.Sample(frame =>
        {
            var packet = SocketIoPacket.Parse(frame);
            if (packet.Kind == SocketIoPacketKind.Invalid) Assert.NotEmpty(packet.Error);
            else Assert.StartsWith("/", packet.Namespace);
            // "connect" is a reserved event name in Socket.IO, so a client may not send it as an
            // event.
            if (packet.Kind == SocketIoPacketKind.Event) Assert.NotEqual("connect", packet.EventName);
            // A second parse must give the same kind, which would fail if parsing changed the
            // frame's bytes or kept state between calls.
            Assert.Equal(packet.Kind, SocketIoPacket.Parse(frame).Kind);
        }, time: Seconds);
    }

    [Fact]
    public void The_request_envelope_never_throws_on_any_cipher_text_or_plain_text()
    {
        var codec = new EnvelopeCodec(new PayloadCipher(TestServer.Key, TestServer.Iv));
        // Mutated envelopes are encrypted after the edit, so they decipher and reach the JSON
        // checks; the plain strings mostly exercise the earlier failures. Bytes that are no longer
        // UTF-8 become replacement characters before encryption.
        var texts = Gen.Frequency(
            (1, Gen.String[0, 64]),
            (4, Mutated(EnvelopeSeeds).Select(b => codec.Cipher.Encrypt(Encoding.UTF8.GetString(b) is { Length: > 0 } t ? t : "x"))));
        texts.Sample(text =>
        {
            // The form read from received bytes agrees with the text form on every input.
            var fromText = codec.TryOpenRequest(text, out var en, out var data, out var reason);
            var fromBytes = codec.TryOpenRequest(Encoding.UTF8.GetBytes(text), out var en2, out var data2, out var reason2);
            Assert.Equal(fromText, fromBytes);
            if (fromText)
            {
                Assert.Equal(en, en2);
                Assert.Equal(data.ToJsonString(), data2.ToJsonString());
            }
            else
            {
                Assert.NotEmpty(reason);
                Assert.NotEmpty(reason2);
            }
        }, time: Seconds);
    }

    [Fact]
    public async Task A_live_socket_survives_mutated_frames_without_an_error_in_the_log()
    {
        var logs = new LogCapture();
        // At most 300 frames are sent, so a limit of 1000 keeps the bad-frame count from closing
        // the socket and hiding what a single frame does.
        await using var server = await TestServer.StartAsync(o => o.BadFrameLimit = 1000,
            s => s.AddSingleton<ILoggerProvider>(logs));
        // The Sample callback cannot await, so it only gathers frames here and the sending happens
        // in the loop below.
        var frames = new List<byte[]>();
        Frames.Sample(f => { lock (frames) frames.Add(f); }, iter: 300, threads: 1);

        var deadline = DateTime.UtcNow.AddSeconds(Seconds * 2);
        RawSocketClient? client = null;
        try
        {
            foreach (var frame in frames)
            {
                if (DateTime.UtcNow > deadline) break;
                // A malformed frame may rightly close the connection, so the loop joins again
                // whenever the last socket is gone and goes on with the next frame.
                if (client is null || client.Socket.State != System.Net.WebSockets.WebSocketState.Open)
                {
                    if (client is not null) await client.DisposeAsync();
                    client = (await RawSocketClient.JoinAsync(server.BaseAddress)).Client;
                }
                await client.Socket.SendAsync(frame, System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
                // Whatever the frame did, the socket either answers the next heartbeat or is closed.
                await client.SendAsync("42[\"hb\",{}]");
                // A null Last means the server closed the socket. Silence fails the test instead,
                // through the TimeoutException that ReceiveUntilAsync lets out.
                var answer = await client.ReceiveUntilAsync("42[\"hb\",{}]");
                if (answer.Last is null) client = null;
            }
        }
        catch (System.Net.WebSockets.WebSocketException)
        {
            // A frame that is not UTF-8 is refused by the WebSocket layer itself.
        }
        finally
        {
            if (client is not null) await client.DisposeAsync();
        }

        Assert.DoesNotContain(logs.Lines, l => l.Level >= LogLevel.Error);
        // A new client must still be able to join and get its heartbeat answered, which shows that
        // the damage from bad frames stays within their own connections.
        var (fresh, _) = await RawSocketClient.JoinAsync(server.BaseAddress);
        await using var __ = fresh;
        await fresh.SendAsync("42[\"hb\",{}]");
        Assert.Equal("42[\"hb\",{}]", await fresh.ReceiveSkippingPingsAsync());
    }
}
