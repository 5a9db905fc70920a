namespace Vellora.Server.Transport;

/// <summary>What the layer above the wire does with a connection's life and events.</summary>
public interface ISocketEventHandler
{
    /// <summary>The client joined the "/" namespace.</summary>
    void OnConnected(SocketIoConnection connection);

    /// <summary>
    /// One event, in arrival order: the next event of this connection waits for this task.
    /// <paramref name="argument"/> is the raw JSON of the event's first argument (empty when it had
    /// none), straight from the receive buffer: read it before the first await, never keep it.
    /// </summary>
    Task OnEventAsync(SocketIoConnection connection, string name, ReadOnlyMemory<byte> argument);

    /// <summary>The socket is gone; called once, after <see cref="OnConnected"/> if that ran.</summary>
    void OnClosed(SocketIoConnection connection);
}
