using System.Collections.Concurrent;

namespace Vellora.Server.Transport;

/// <summary>Every open socket, so the server can close them all (each with its "41") on shutdown.</summary>
public sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<string, SocketIoConnection> _open = new();

    public int Count => _open.Count;

    internal void Add(SocketIoConnection connection) => _open[connection.Id] = connection;

    internal void Remove(SocketIoConnection connection) => _open.TryRemove(connection.Id, out _);

    public void CloseAll()
    {
        foreach (var connection in _open.Values) connection.Close("server shutting down");
    }
}
