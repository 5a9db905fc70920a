using System.Collections.Concurrent;
using System.Net;

namespace Vellora.Server.Transport;

/// <summary>
/// Every open socket, so the server can close them all on shutdown, and the admission limits of a
/// public server: so many sockets in all, so many from one address.
/// </summary>
public sealed class ConnectionRegistry
{
    public enum Admission
    {
        Admitted,
        ServerFull,
        AddressFull,
    }

    private readonly ConcurrentDictionary<string, SocketIoConnection> _open = new();
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private readonly Lock _gate = new();
    private readonly int _maxTotal;
    private readonly int _maxPerAddress;
    private int _admitted;

    /// <param name="maxTotal">Sockets at once; 0 means no limit.</param>
    /// <param name="maxPerAddress">Sockets at once from one address; 0 means no limit.</param>
    public ConnectionRegistry(int maxTotal = 0, int maxPerAddress = 0)
    {
        _maxTotal = maxTotal;
        _maxPerAddress = maxPerAddress;
    }

    public int Count => _open.Count;

    /// <summary>Sockets admitted and not yet released (including those still upgrading).</summary>
    public int Admitted
    {
        get { lock (_gate) return _admitted; }
    }

    /// <summary>Takes a place for a socket from <paramref name="address"/>; release it with <see cref="Release"/>.</summary>
    public Admission TryAdmit(IPAddress? address)
    {
        lock (_gate)
        {
            if (_maxTotal > 0 && _admitted >= _maxTotal) return Admission.ServerFull;
            var key = Normalize(address);
            _perAddress.TryGetValue(key, out var here);
            if (_maxPerAddress > 0 && here >= _maxPerAddress) return Admission.AddressFull;
            _perAddress[key] = here + 1;
            _admitted++;
            return Admission.Admitted;
        }
    }

    public void Release(IPAddress? address)
    {
        lock (_gate)
        {
            var key = Normalize(address);
            if (!_perAddress.TryGetValue(key, out var here)) return;
            if (here <= 1) _perAddress.Remove(key);
            else _perAddress[key] = here - 1;
            _admitted--;
        }
    }

    internal void Add(SocketIoConnection connection) => _open[connection.Id] = connection;

    internal void Remove(SocketIoConnection connection) => _open.TryRemove(connection.Id, out _);

    /// <summary>
    /// Closes every socket with no Socket.IO goodbye, as the official server does on shutdown: the
    /// clients see a lost transport and come back when the server does.
    /// </summary>
    public void CloseAll()
    {
        foreach (var connection in _open.Values) connection.Drop("server shutting down");
    }

    private static IPAddress Normalize(IPAddress? address) =>
        address is null ? IPAddress.None : address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
