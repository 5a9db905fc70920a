using System.Net.WebSockets;
using IWebSocketClient = SocketIOClient.Protocol.WebSocket.IWebSocketClient;

namespace Vellora.Client.Services;

/// <summary>
/// The socket.io library's WebSocket with a ceiling on the size of one inbound message. The
/// library gathers a whole message in memory before it looks at it, so a server could make the
/// client hold any amount; here the count of a message's bytes is kept as its fragments arrive,
/// and once it passes the ceiling the connection is aborted and the receive fails, so at most the
/// ceiling plus one fragment is ever held.
/// </summary>
public sealed class BoundedWebSocketClient : IWebSocketClient, IDisposable
{
    private readonly IWebSocketClient _inner;
    private readonly long _maxMessageBytes;
    private readonly Action<long> _oversized;

    // Only the library's one receive loop reads.
    private long _messageBytes;

    /// <param name="inner">The library's WebSocket.</param>
    /// <param name="maxMessageBytes">The largest inbound message accepted.</param>
    /// <param name="oversized">Told the bytes seen so far when a message passes the ceiling.</param>
    public BoundedWebSocketClient(IWebSocketClient inner, long maxMessageBytes, Action<long> oversized)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(oversized);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxMessageBytes);
        _inner = inner;
        _maxMessageBytes = maxMessageBytes;
        _oversized = oversized;
    }

    public WebSocketState State => _inner.State;

    public Task ConnectAsync(Uri uri, CancellationToken cancellationToken) => _inner.ConnectAsync(uri, cancellationToken);

    public Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken) =>
        _inner.SendAsync(buffer, messageType, endOfMessage, cancellationToken);

    public async Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken)
    {
        var result = await _inner.ReceiveAsync(buffer, cancellationToken).ConfigureAwait(false);
        if (result.MessageType == WebSocketMessageType.Close)
        {
            _messageBytes = 0;
            return result;
        }
        _messageBytes += result.Count;
        if (_messageBytes > _maxMessageBytes)
        {
            var seen = _messageBytes;
            _messageBytes = 0;
            _oversized(seen);
            // Aborts the transport: nothing more of the message is read.
            Dispose();
            throw new WebSocketException(WebSocketError.Faulted, $"inbound message over {_maxMessageBytes} bytes");
        }
        if (result.EndOfMessage)
            _messageBytes = 0;
        return result;
    }

    public Task CloseAsync(WebSocketCloseStatus closeStatus, string desc, CancellationToken cancellationToken) =>
        _inner.CloseAsync(closeStatus, desc, cancellationToken);

    public void SetDefaultHeader(string name, string value) => _inner.SetDefaultHeader(name, value);

    public void Dispose() => (_inner as IDisposable)?.Dispose();
}
