using System.Collections.Concurrent;
using System.Net;
using Vellora.Server.Dispatch;
using Vellora.Server.Limits;

namespace Vellora.Server.Http;

/// <summary>
/// Bad requests counted per address, and a log line for each address at most once per
/// <see cref="DropLogGate.Interval"/>: an address that floods the server with bad requests costs
/// the log one line per interval, whatever the requests are.
/// </summary>
public sealed class AddressLog
{
    private const int MaxAddresses = 10_000;

    private readonly ConcurrentDictionary<string, DropLogGate> _gates = new();
    private readonly TimeProvider _time;
    private long _badRequests;

    public AddressLog(TimeProvider time) => _time = time;

    /// <summary>Bad requests seen, from every address together.</summary>
    public long BadRequests => Interlocked.Read(ref _badRequests);

    /// <summary>Counts a bad request from <paramref name="address"/>; true when it may be logged.</summary>
    public bool CountBadRequest(IPAddress? address, out int silenced)
    {
        Interlocked.Increment(ref _badRequests);
        return MayLog(address, out silenced);
    }

    /// <summary>True when a line about <paramref name="address"/> may be logged now.</summary>
    public bool MayLog(IPAddress? address, out int silenced)
    {
        // Many addresses at once (a spread-out flood) start the gates afresh rather than grow without end.
        if (_gates.Count > MaxAddresses) _gates.Clear();
        return _gates.GetOrAdd(AddressKey.Of(address), _ => new DropLogGate()).TryPass(_time.GetUtcNow(), out silenced);
    }
}
