using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Server.Sessions;

namespace Vellora.Server.Tests.Transport;

/// <summary>A bare WebSocket speaking the frames by hand, so tests see exactly what the server sends.</summary>
public sealed class RawSocketClient : IAsyncDisposable
{
    /// <summary>
    /// Bounds one connect or one wait for a message; the looping receive methods also use it as the
    /// deadline they check between frames.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Needed by the methods that send requests or read envelopes; a client opened without a cipher
    /// can use only the plain frame methods.
    /// </summary>
    private readonly PayloadCipher? _cipher;

    private RawSocketClient(PayloadCipher? cipher) => _cipher = cipher;

    public WebSocket Socket => _socket;

    public static async Task<RawSocketClient> OpenAsync(Uri baseAddress, PayloadCipher? cipher = null,
        string query = "EIO=4&transport=websocket")
    {
        var client = new RawSocketClient(cipher);
        // UriBuilder keeps the host and port of the server's address and replaces the scheme, path
        // and query.
        var uri = new UriBuilder(baseAddress) { Scheme = "ws", Path = "/socket.io/", Query = query }.Uri;
        using var timeout = new CancellationTokenSource(Patience);
        await client._socket.ConnectAsync(uri, timeout.Token);
        return client;
    }

    /// <summary>Opens, reads the open packet and joins "/"; returns the open packet's JSON.</summary>
    public static async Task<(RawSocketClient Client, JsonObject Open)> JoinAsync(Uri baseAddress, PayloadCipher? cipher = null)
    {
        var client = await OpenAsync(baseAddress, cipher);
        var open = await client.ReceiveAsync() ?? throw new InvalidOperationException("No open packet.");
        Assert.StartsWith("0", open);
        await client.SendAsync("40");
        // A ping may come first when the join is read late; it is answered, as any client would.
        var joined = await client.ReceiveAsync();
        while (joined == "2")
        {
            await client.SendAsync("3");
            joined = await client.ReceiveAsync();
        }
        Assert.StartsWith("40{\"sid\":", joined);
        return (client, JsonNode.Parse(open[1..])!.AsObject());
    }

    public Task SendBinaryAsync(byte[] bytes) =>
        _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);

    public Task SendAsync(string frame) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next text frame; null when the server closed the socket. Fails after <see cref="Patience"/>.</summary>
    public async Task<string?> ReceiveAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        WebSocketReceiveResult result;
        try
        {
            // A message can arrive in several pieces, so they are joined until EndOfMessage and
            // decoded only then; decoding piece by piece could split a UTF-8 character. A
            // 100,000-byte message needs at least two reads into the 65,536-byte buffer.
            do
            {
                result = await _socket.ReceiveAsync(buffer, timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close) return null;
                message.Write(buffer, 0, result.Count);
            } while (!result.EndOfMessage);
        }
        catch (OperationCanceledException)
        {
            // Cancelling a receive aborts a ClientWebSocket, so the client is of no further use
            // after this exception.
            throw new TimeoutException($"No frame from the server within {Patience.TotalSeconds} s.");
        }
        catch (WebSocketException)
        {
            // A connection dropped without a close frame also reads as null; a test that needs a
            // proper close must look at Socket.CloseStatus too.
            return null;
        }
        return Encoding.UTF8.GetString(message.ToArray());
    }

    /// <summary>Skips pings (answering them) until a frame that is not a ping arrives.</summary>
    public async Task<string?> ReceiveSkippingPingsAsync()
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            var frame = await ReceiveAsync();
            // "2" is the Engine.IO ping and "3" the pong. A null from a closed socket is not a
            // ping, so it is returned at once.
            if (frame != "2") return frame;
            await SendAsync("3");
        }
        throw new TimeoutException($"Only pings arrived for {Patience.TotalSeconds} s.");
    }

    /// <summary>
    /// Reads until <paramref name="wanted"/> or the close (null) and says how many frames came;
    /// fails when neither happens within <see cref="Patience"/>.
    /// </summary>
    public async Task<(string? Last, int Frames)> ReceiveUntilAsync(string wanted)
    {
        var deadline = DateTime.UtcNow + Patience;
        var frames = 0;
        while (DateTime.UtcNow < deadline)
        {
            var frame = await ReceiveSkippingPingsAsync();
            // The close is counted as well: two frames and then a close give (null, 3), and a
            // close with nothing before it gives (null, 1).
            frames++;
            if (frame is null || frame == wanted) return (frame, frames);
        }
        throw new TimeoutException($"Neither \"{wanted}\" nor a close within {Patience.TotalSeconds} s.");
    }

    public Task SendRequestAsync(string en, JsonObject data) =>
        SendAsync("42" + new JsonArray("req", new JsonObject { ["data"] = _cipher!.Encrypt(Envelope.Text(en, data)) })
            .ToJsonString());

    /// <summary>Sends a "req" whose plaintext is exactly <paramref name="plainJson"/>, well formed or not.</summary>
    public Task SendPlainRequestAsync(string plainJson) =>
        SendAsync("42" + new JsonArray("req", new JsonObject { ["data"] = _cipher!.Encrypt(plainJson) }).ToJsonString());

    /// <summary>The next deciphered "res" envelope, skipping pings and other events.</summary>
    public async Task<JsonObject> ReceiveEnvelopeAsync()
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            var frame = await ReceiveSkippingPingsAsync() ?? throw new InvalidOperationException("The server closed the socket.");
            if (!frame.StartsWith("42[\"res\"")) continue;
            // Dropping "42" leaves the JSON array ["res", {"data": ...}], whose second element
            // holds the cipher text.
            var body = (string)JsonNode.Parse(frame[2..])![1]!["data"]!;
            return JsonNode.Parse(_cipher!.Decrypt(body))!.AsObject();
        }
        throw new TimeoutException($"No \"res\" within {Patience.TotalSeconds} s.");
    }

    /// <summary>The next envelope whose "en" is <paramref name="en"/>.</summary>
    public async Task<JsonObject> ReceiveEnvelopeAsync(string en)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            var envelope = await ReceiveEnvelopeAsync();
            // Envelopes with another "en" are read and thrown away, so a test must wait for them
            // in the order the server sends them.
            if ((string?)envelope["en"] == en) return envelope;
        }
        throw new TimeoutException($"No \"{en}\" within {Patience.TotalSeconds} s.");
    }

    public async ValueTask DisposeAsync()
    {
        // CloseOutputAsync sends the close frame without waiting for the server's own, so a server
        // that does not answer cannot hold up the test. In other states there is no close to send,
        // and the socket is just disposed.
        if (_socket.State == WebSocketState.Open)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try { await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token); }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        }
        _socket.Dispose();
    }
}
