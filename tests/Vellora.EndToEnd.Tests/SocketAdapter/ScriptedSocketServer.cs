/*
 * Plays the server end of a socket.io connection on a raw TCP listener, so that a test controls
 * the frames. Start opens the listener and begins AcceptAsync, which hands each connection to
 * ServeAsync; that answers the HTTP upgrade by hand, sends the open packet and then replies to the
 * namespace connect. The newest upgraded socket is kept in _socket for SendFrameAsync and
 * StreamEventAsync, so a client must have connected before either is called. Cancelling _stop on
 * disposal ends the loops.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace Vellora.EndToEnd.Tests.SocketAdapter;

/// <summary>
/// A hand-written Engine.IO v4 / socket.io peer on loopback, one client at a time, that does what
/// the test tells it: the handshake with chosen ping timings, the namespace connect, then frames
/// the test sends, including a message streamed in fragments of any length without holding it.
/// </summary>
public sealed class ScriptedSocketServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _pingIntervalMs;
    private readonly int _pingTimeoutMs;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    /// <summary>
    /// A WebSocket allows one outstanding send at a time, and both the read loop and the test send.
    /// StreamEventAsync holds the lock across all its fragments, since another text frame in
    /// between would break the message.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    /// <summary>
    /// Replaced by each new connection and not cleared when one ends, so a later send fails in the
    /// socket itself and not with "no client".
    /// </summary>
    private WebSocket? _socket;

    private ScriptedSocketServer(int pingIntervalMs, int pingTimeoutMs)
    {
        _pingIntervalMs = pingIntervalMs;
        _pingTimeoutMs = pingTimeoutMs;
        // Must come before accepting, and before Address is read: until the listener is started
        // its port is still 0.
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public static ScriptedSocketServer Start(int pingIntervalMs = 25000, int pingTimeoutMs = 20000) => new(pingIntervalMs, pingTimeoutMs);

    public Uri Address => new($"ws://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/socket.io/?EIO=4&transport=websocket");

    /// <summary>The client's transport ended (closed, aborted or reset).</summary>
    public bool ClientGone { get; private set; }


    /// <summary>One text frame, as it is.</summary>
    public async Task SendFrameAsync(string frame)
    {
        var socket = _socket ?? throw new InvalidOperationException("no client");
        await _sendLock.WaitAsync();
        // Unlike in StreamEventAsync, a transport failure here goes to the caller.
        try { await socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, _stop.Token); }
        finally { _sendLock.Release(); }
    }

    /// <summary>
    /// Sends the event <c>42["name","xxx…"]</c> whose frame is <paramref name="frameBytes"/> long,
    /// in 64 KiB fragments; returns how many bytes went out before the client stopped taking them.
    /// </summary>
    public async Task<long> StreamEventAsync(string name, long frameBytes)
    {
        var socket = _socket ?? throw new InvalidOperationException("no client");
        var head = Encoding.UTF8.GetBytes($"42[\"{name}\",\"");
        var tail = Encoding.UTF8.GetBytes("\"]");
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        long sent = 0;
        await _sendLock.WaitAsync();
        try
        {
            // Passing false leaves the message open, so the sends that follow continue it; only
            // the tail ends it.
            await socket.SendAsync(head, WebSocketMessageType.Text, false, _stop.Token);
            sent += head.Length;
            // For "res" the head is 10 bytes and the tail 2, so a 100,000-byte frame has a body of
            // 99,988: one chunk of 65,536 and one of 34,452. A length below head plus tail skips
            // the loop and sends an empty argument.
            var body = frameBytes - head.Length - tail.Length;
            while (body > 0)
            {
                var n = (int)Math.Min(chunk.Length, body);
                await socket.SendAsync(chunk.AsMemory(0, n), WebSocketMessageType.Text, false, _stop.Token);
                sent += n;
                body -= n;
            }
            await socket.SendAsync(tail, WebSocketMessageType.Text, true, _stop.Token);
            sent += tail.Length;
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            // A client that refuses the message midway shows up as a failed send. That is a result
            // here, not an error: the count so far is returned, without the fragment that failed.
            ClientGone = true;
        }
        finally
        {
            _sendLock.Release();
        }
        return sent;
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var tcp = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so the loop can take a reconnecting client while the previous
                // connection is still winding down.
                _ = ServeAsync(tcp);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private async Task ServeAsync(TcpClient tcp)
    {
        using (tcp)
        {
            var stream = tcp.GetStream();
            try
            {
                var key = await ReadUpgradeKeyAsync(stream);
#pragma warning disable CA5350 // the WebSocket handshake itself is defined with SHA-1
                // The client checks this value against the key it sent and drops the upgrade if
                // they differ; the GUID is fixed by the WebSocket standard.
                var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
#pragma warning restore CA5350
                await stream.WriteAsync(Encoding.ASCII.GetBytes(
                    "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                    $"Sec-WebSocket-Accept: {accept}\r\n\r\n"), _stop.Token);
                // A zero keep-alive interval turns off the socket's own keep-alive frames, leaving
                // only what is sent explicitly.
                using var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
                _socket = socket;
                // Reset for each connection, so a reconnect does not inherit the end of the one
                // before.
                ClientGone = false;
                // The leading 0 marks the Engine.IO open packet. It only announces the ping
                // timings: nothing in this class sends pings by itself.
                await SendFrameAsync($"0{{\"sid\":\"scripted\",\"upgrades\":[],\"pingInterval\":{_pingIntervalMs},\"pingTimeout\":{_pingTimeoutMs},\"maxPayload\":1000000}}");
                var buffer = new byte[4096];
                while (true)
                {
                    var text = new StringBuilder();
                    WebSocketReceiveResult result;
                    do
                    {
                        result = await socket.ReceiveAsync(buffer, _stop.Token);
                        if (result.MessageType == WebSocketMessageType.Close)
                        {
                            ClientGone = true;
                            return;
                        }
                        text.Append(Encoding.UTF8.GetString(buffer, 0, result.Count));
                    }
                    while (!result.EndOfMessage);
                    // 4 is an Engine.IO message and 0 a socket.io connect to the default
                    // namespace; the reply completes that connect. Other messages are read and
                    // dropped, which keeps the loop reading so that a close is noticed.
                    if (text.ToString() == "40")
                    {
                        await SendFrameAsync("40{\"sid\":\"scripted-ns\"}");
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
                ClientGone = true;
            }
        }
    }

    private static async Task<string> ReadUpgradeKeyAsync(NetworkStream stream)
    {
        var request = new StringBuilder();
        var one = new byte[1];
        // Read one byte at a time to stop exactly at the blank line: the WebSocket is built on the
        // same stream, and anything read past that point would be lost to it.
        while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0)
                throw new IOException("the client went away during the upgrade");
            request.Append((char)one[0]);
        }
        foreach (var line in request.ToString().Split("\r\n"))
        {
            if (line.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))
                return line["Sec-WebSocket-Key:".Length..].Trim();
        }
        throw new IOException("no WebSocket key in the upgrade request");
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first releases the pending accept and receive. The accept loop is then
        // awaited before the socket is aborted and the shared objects are disposed.
        await _stop.CancelAsync();
        _listener.Stop();
        try { await _accepting; }
        catch (OperationCanceledException) { }
        _socket?.Abort();
        _stop.Dispose();
        _sendLock.Dispose();
    }
}
