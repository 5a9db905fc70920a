using System.Text.Json;

namespace Vellora.Server.Transport;

/// <summary>What the layer above the wire does with a connection's life and events.</summary>
public interface ISocketEventHandler
{
    /// <summary>The client joined the "/" namespace.</summary>
    void OnConnected(SocketIoConnection connection);

    /// <summary>
    /// One event, in arrival order: the next event of this connection waits for this task.
    /// <paramref name="argument"/> is undefined when the event had no argument.
    /// </summary>
    Task OnEventAsync(SocketIoConnection connection, string name, JsonElement argument);

    /// <summary>The socket is gone; called once, after <see cref="OnConnected"/> if that ran.</summary>
    void OnClosed(SocketIoConnection connection);
}
