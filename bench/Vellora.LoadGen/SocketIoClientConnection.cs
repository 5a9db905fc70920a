/*
 * Speaks just enough Socket.IO over a ClientWebSocket to act as one player. ConnectAsync reads the
 * handshake packets itself, then starts the receive loop, which from then on is the sole reader:
 * it answers pings, dispatches events and finally raises Closed. Sends from callers and from the
 * loop share SendRawAsync and its gate. The _stop token ties the parts together: Abort, CloseAsync
 * and the loop's own end cancel it, after which IsOpen is false and emits are refused, so an
 * instance serves one connection.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Vellora.LoadGen;

/// <summary>
/// A bare Socket.IO client (Engine.IO v4 over one WebSocket, namespace "/"): the handshake, the
/// namespace connect, events in and out, and the pong the server's ping asks for. Events are
/// handed to <see cref="EventReceived"/> one at a time from the receive loop, in arrival order.
/// </summary>
public sealed class SocketIoClientConnection : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// A WebSocket allows one outstanding send at a time, and the loop's pongs can coincide with a
    /// caller's emit.
    /// </summary>
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Starts out completed so that DisposeAsync can await it even when ConnectAsync never got as
    /// far as starting the loop.
    /// </summary>
    private Task _receiveLoop = Task.CompletedTask;

    /// <summary>An event's name and the raw JSON text of its first argument ("" when none).</summary>
    public Func<string, string, Task>? EventReceived { get; set; }

    /// <summary>The connection ended, with a reason.</summary>
    public event Action<string>? Closed;

    public bool IsOpen => _socket.State == WebSocketState.Open && !_stop.IsCancellationRequested;

    /// <summary>Connects to the server's base address and completes once the namespace is joined.</summary>
    public async Task ConnectAsync(Uri baseAddress, TimeSpan timeout)
    {
        var ws = new UriBuilder(baseAddress)
        {
            Scheme = baseAddress.Scheme == "https" ? "wss" : "ws",
            Path = "/socket.io/",
            Query = "EIO=4&transport=websocket",
        }.Uri;
        // One deadline covers the WebSocket handshake, the open packet and the namespace join
        // together.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        cts.CancelAfter(timeout);
        await _socket.ConnectAsync(ws, cts.Token);
        var open = await ReceiveTextAsync(cts.Token);
        if (open is null || open.Length == 0 || open[0] != '0') throw new InvalidOperationException($"no Engine.IO open packet: [{open ?? "closed"}] state {_socket.State} {_socket.CloseStatus} {_socket.CloseStatusDescription}");
        await SendRawAsync("40", cts.Token);
        // Until "40" confirms the join, pings must be answered here because the receive loop is
        // not running yet. "44" is a refusal, and other packets are skipped.
        while (true)
        {
            var packet = await ReceiveTextAsync(cts.Token) ?? throw new InvalidOperationException("closed during connect");
            if (packet.StartsWith("40", StringComparison.Ordinal)) break;
            if (packet.StartsWith("44", StringComparison.Ordinal)) throw new InvalidOperationException("namespace refused: " + packet);
            if (packet == "2") await SendRawAsync("3", cts.Token);
        }
        // Started only after the last handshake read, since two receives may not be pending on one
        // socket.
        _receiveLoop = Task.Run(ReceiveLoopAsync);
    }

    /// <summary>Emits an event whose one argument is the given JSON text. False when the socket is gone.</summary>
    public async Task<bool> EmitAsync(string name, string jsonArgument)
    {
        if (!IsOpen) return false;
        // The name is escaped but the argument goes in verbatim, so it must already be valid JSON:
        // roll with {"n":1} becomes 42["roll",{"n":1}].
        var frame = "42[" + JsonSerializer.Serialize(name) + "," + jsonArgument + "]";
        try
        {
            await SendRawAsync(frame, _stop.Token);
            return true;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Cuts the connection with no goodbye and no close handshake, as a lost network does.</summary>
    public void Abort()
    {
        _stop.Cancel();
        _socket.Abort();
    }

    public async Task CloseAsync()
    {
        // Does nothing after Abort, an earlier close or the end of the receive loop.
        if (_stop.IsCancellationRequested) return;
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                await SendRawAsync("41", CancellationToken.None);
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                // Sends the close frame without waiting for the peer's answer.
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Closing anyway.
        }
        // Comes last because cancelling the loop's pending receive aborts the socket, which could
        // lose the goodbye.
        _stop.Cancel();
    }

    public async ValueTask DisposeAsync()
    {
        // Waits for the loop to finish before disposing the socket it reads. Do not await this
        // from an EventReceived handler: the loop waits for the handler, and this waits for the
        // loop.
        await CloseAsync();
        try
        {
            await _receiveLoop;
        }
        catch (Exception)
        {
            // The loop reports through Closed.
        }
        _socket.Dispose();
    }

    private async Task ReceiveLoopAsync()
    {
        // Stands when our own cancellation ends the loop; the other endings overwrite it.
        var reason = "io client disconnect";
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var packet = await ReceiveTextAsync(_stop.Token);
                if (packet is null)
                {
                    reason = "transport close";
                    break;
                }
                if (packet == "2")
                {
                    await SendRawAsync("3", _stop.Token);
                }
                else if (packet.StartsWith("42", StringComparison.Ordinal))
                {
                    // Awaiting the handler keeps events in order, but the next packet, pings
                    // included, is not read until it returns.
                    await DispatchAsync(packet.AsMemory(2));
                }
                else if (packet.StartsWith("41", StringComparison.Ordinal) || packet == "1")
                {
                    reason = "io server disconnect";
                    break;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
        {
            reason = "transport error";
        }
        // Cancelled before Closed is raised, so subscribers already find IsOpen false.
        _stop.Cancel();
        Closed?.Invoke(reason);
    }

    /// <summary>
    /// Takes the text after "42": ["roll",{"n":1},5] gives the name roll and the argument {"n":1},
    /// and the 5 is ignored. Malformed bodies are dropped without ending the connection.
    /// </summary>
    private async Task DispatchAsync(ReadOnlyMemory<char> body)
    {
        string name;
        string argument;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() == 0 || root[0].ValueKind != JsonValueKind.String) return;
            name = root[0].GetString()!;
            argument = root.GetArrayLength() > 1 ? root[1].GetRawText() : "";
        }
        catch (JsonException)
        {
            return;
        }
        // Called outside the try, so a JsonException thrown by the handler is not mistaken for a
        // bad packet.
        if (EventReceived is { } handler) await handler(name, argument);
    }

    private async Task SendRawAsync(string text, CancellationToken ct)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        await _sendGate.WaitAsync(ct);
        try
        {
            await _socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, ct);
        }
        finally
        {
            _sendGate.Release();
        }
    }

    /// <summary>
    /// Returns one whole message, or null on a close frame. Decoding waits for the last fragment,
    /// so a character split between reads stays intact.
    /// </summary>
    private async Task<string?> ReceiveTextAsync(CancellationToken ct)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(8192);
        try
        {
            var length = 0;
            while (true)
            {
                // A full buffer leaves no room to receive into, so it is doubled, for example from
                // 8192 to at least 16384 bytes, keeping what has been read.
                if (length == buffer.Length)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                var result = await _socket.ReceiveAsync(buffer.AsMemory(length), ct);
                if (result.MessageType == WebSocketMessageType.Close) return null;
                length += result.Count;
                if (result.EndOfMessage) return Encoding.UTF8.GetString(buffer, 0, length);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
