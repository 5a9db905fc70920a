using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Vellora.Server.Cluster;

// The lease of every player whose socket is on this node: once a second the node tells each table
// its players sit at that it still serves them. A table rebuilt on another node after its own was
// lost hears of its players this way within a second or two, and carries on with them; a table
// that no longer seats a player says so and the lease ends.
internal sealed partial class ClusterGameService : IDisposable
{
    public static readonly TimeSpan LeasePeriod = TimeSpan.FromSeconds(1);

    // How often the player grain is asked for the table of a player this node knows no table of.
    private static readonly TimeSpan LookUpPeriod = TimeSpan.FromSeconds(5);

    private readonly ConcurrentDictionary<long, string> _leases = new();
    private readonly ConcurrentDictionary<long, DateTime> _lookedUp = new();
    private readonly ConcurrentDictionary<string, byte> _renewing = new();
    private ITimer? _leaseTimer;

    private void StartLeases() => _leaseTimer = TimeProvider.System.CreateTimer(_ => RenewLeases(), null, LeasePeriod, LeasePeriod);

    /// <summary>The player sits at <paramref name="tableId"/> (as this node just heard); null forgets.</summary>
    private void Remember(long userId, string? tableId)
    {
        if (tableId is null) _leases.TryRemove(userId, out _);
        else if (_channels.ContainsKey(userId)) _leases[userId] = tableId;
    }

    private void Forget(long userId)
    {
        _leases.TryRemove(userId, out _);
        _lookedUp.TryRemove(userId, out _);
    }

    private void RenewLeases()
    {
        var now = DateTime.UtcNow;
        var byTable = new Dictionary<string, List<long>>();
        foreach (var userId in _channels.Keys)
        {
            if (_leases.TryGetValue(userId, out var tableId))
            {
                if (!byTable.TryGetValue(tableId, out var users)) byTable[tableId] = users = [];
                users.Add(userId);
            }
            else if (!_lookedUp.TryGetValue(userId, out var at) || now - at >= LookUpPeriod)
            {
                _lookedUp[userId] = now;
                _ = LookUpAsync(userId);
            }
        }
        // A call to a lost node can take a second or two to fail: one renewal per table at a time.
        foreach (var (tableId, users) in byTable)
            if (_renewing.TryAdd(tableId, 0)) _ = RenewAsync(tableId, [.. users]);
    }

    private async Task LookUpAsync(long userId)
    {
        try
        {
            if (await Player(userId).Table() is { } tableId) Remember(userId, tableId);
        }
        catch (Exception e)
        {
            _log.LogDebug(e, "Looking up the table of user {User} failed; asked again later", userId);
        }
    }

    private async Task RenewAsync(string tableId, long[] users)
    {
        try
        {
            foreach (var gone in await Table(tableId).Renew(users, Self))
                _leases.TryRemove(new KeyValuePair<long, string>(gone, tableId));
        }
        catch (Exception e)
        {
            _log.LogDebug(e, "Renewing the leases at table {Table} failed; renewed again in a second", tableId);
        }
        finally
        {
            _renewing.TryRemove(tableId, out _);
        }
    }

    public void Dispose()
    {
        _leaseTimer?.Dispose();
        _presenceTimer?.Dispose();
    }
}
