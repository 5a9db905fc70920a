namespace Vellora.Server.Cluster.Grains;

/// <summary>
/// Seat claims of one stake. Kept in memory: after a crash the lobby starts empty and opens new
/// tables, while the tables themselves keep the seats they hold and refuse a seat they lack.
/// </summary>
[Orleans.GrainDirectory.GrainDirectory(ClusterHosting.DirectoryName)]
public sealed class LobbyGrain : Grain, ILobbyGrain
{
    private readonly Dictionary<string, (int Claimed, int Seats)> _tables = new();

    public Task<string> ClaimSeat(int seats)
    {
        seats = Math.Clamp(seats, 2, 4);
        // The fullest table first, so tables fill and start rather than wait side by side.
        foreach (var (id, t) in _tables.OrderByDescending(kv => kv.Value.Claimed))
        {
            if (t.Claimed >= t.Seats) continue;
            _tables[id] = (t.Claimed + 1, t.Seats);
            return Task.FromResult(id);
        }
        var fresh = Guid.NewGuid().ToString("N");
        _tables[fresh] = (1, seats);
        return Task.FromResult(fresh);
    }

    public Task ReleaseSeat(string tableId)
    {
        if (_tables.TryGetValue(tableId, out var t)) _tables[tableId] = (Math.Max(0, t.Claimed - 1), t.Seats);
        return Task.CompletedTask;
    }

    public Task Closed(string tableId)
    {
        _tables.Remove(tableId);
        return Task.CompletedTask;
    }
}
