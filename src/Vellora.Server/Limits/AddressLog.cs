using System.Collections.Concurrent;
using System.Net;
using Vellora.Server.Dispatch;

namespace Vellora.Server.Limits;

/// <summary>
/// Bad requests counted per address, and a log line of each kind for each address at most once
/// per <see cref="DropLogGate.Interval"/>: an address that floods the server with bad requests (or
/// signs in again and again) costs the log one line per interval, however many sockets it opens.
/// </summary>
public sealed class AddressLog
{
    public enum Kind
    {
        /// <summary>Bad input and the closes it leads to.</summary>
        Misbehaviour,
        /// <summary>Sign-ins, which a client may repeat as fast as it can connect.</summary>
        SignIn,
    }

    private const int MaxAddresses = 10_000;

    private readonly ConcurrentDictionary<(string Address, Kind Kind), DropLogGate> _gates = new();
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

    /// <summary>The log of one address, for a connection to keep.</summary>
    public Source For(IPAddress? address) => new(this, address);

    /// <summary>True when a line of that kind about <paramref name="address"/> may be logged now.</summary>
    public bool MayLog(IPAddress? address, out int silenced, Kind kind = Kind.Misbehaviour)
    {
        // Many addresses at once (a spread-out flood) start the gates afresh rather than grow without end.
        if (_gates.Count > MaxAddresses) _gates.Clear();
        return _gates.GetOrAdd((AddressKey.Of(address), kind), _ => new DropLogGate()).TryPass(_time.GetUtcNow(), out silenced);
    }

    /// <summary>One address's share of the log.</summary>
    public readonly record struct Source(AddressLog Log, IPAddress? Address)
    {
        public bool MayLog(out int silenced, Kind kind = Kind.Misbehaviour)
        {
            if (Log is null)
            {
                silenced = 0;
                return true;
            }
            return Log.MayLog(Address, out silenced, kind);
        }
    }
}
