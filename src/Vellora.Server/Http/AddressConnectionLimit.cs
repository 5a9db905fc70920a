using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;
using Vellora.Server.Limits;

namespace Vellora.Server.Http;

/// <summary>
/// TCP connections open at once from one address, of every kind (plain requests, sockets before
/// and after their upgrade). One more is closed before a byte of it is read, so an address cannot
/// hold hundreds of requests whose bodies never end. Addresses count as <see cref="AddressKey"/> has them.
/// </summary>
public sealed class AddressConnectionLimit
{
    private readonly Dictionary<string, int> _open = new();
    private readonly Lock _gate = new();
    private readonly int _max;
    private readonly AddressLog _log;
    private readonly ILogger _logger;

    /// <param name="max">Connections at once from one address; 0 means no limit.</param>
    public AddressConnectionLimit(int max, AddressLog log, ILogger logger)
    {
        _max = max;
        _log = log;
        _logger = logger;
    }

    /// <summary>Connections open now from <paramref name="address"/>.</summary>
    public int OpenFrom(IPAddress? address)
    {
        var key = AddressKey.Of(address);
        lock (_gate) return _open.GetValueOrDefault(key);
    }

    /// <summary>The connection middleware for Kestrel's listeners.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        var key = AddressKey.Of(address);
        if (!TryEnter(key))
        {
            if (_log.MayLog(address, out var silenced))
                _logger.LogWarning("Refused a connection from {Address}: {Max} are open from there ({Silenced} more refused unlogged before it)",
                    address, _max, silenced);
            connection.Abort();
            return;
        }
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            Leave(key);
        }
    };

    private bool TryEnter(string address)
    {
        if (_max <= 0) return true;
        lock (_gate)
        {
            var here = _open.GetValueOrDefault(address);
            if (here >= _max) return false;
            _open[address] = here + 1;
            return true;
        }
    }

    private void Leave(string address)
    {
        if (_max <= 0) return;
        lock (_gate)
        {
            var here = _open.GetValueOrDefault(address);
            if (here <= 1) _open.Remove(address);
            else _open[address] = here - 1;
        }
    }
}
