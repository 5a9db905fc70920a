using Vellora.Server.Game;

namespace Vellora.Server.Cluster.Grains;

/// <summary>
/// What the public tables last said of their seats, less the claims handed out since. Kept in
/// memory: after a crash the lobby starts empty and learns each table again at its next change,
/// while the tables themselves refuse a seat they lack (the claimant then tries the next table).
/// </summary>
[Orleans.GrainDirectory.GrainDirectory(ClusterHosting.DirectoryName)]
public sealed class LobbyGrain : Grain, ILobbyGrain
{
    public const long Key = 0;

    private readonly Dictionary<string, TableOffer> _tables = new();

    public Task<SeatClaim> ClaimSeat(long highestStake, int seats)
    {
        var best = QuickPlayOrder.Rank(_tables, highestStake, t => new SeatOffer(t.Value.Boot, t.Value.FreeSeats, t.Value.BeforeRound))
            .Select(t => t.Key)
            .FirstOrDefault();
        if (best is not null)
        {
            var offer = _tables[best];
            _tables[best] = offer with { FreeSeats = offer.FreeSeats - 1 };
            return Task.FromResult(new SeatClaim(best, offer.Boot));
        }
        var fresh = Guid.NewGuid().ToString("N");
        _tables[fresh] = new TableOffer(highestStake, Math.Clamp(seats, 2, 4) - 1, BeforeRound: true);
        return Task.FromResult(new SeatClaim(fresh, highestStake));
    }

    public Task ReleaseSeat(string tableId)
    {
        if (_tables.TryGetValue(tableId, out var t)) _tables[tableId] = t with { FreeSeats = t.FreeSeats + 1 };
        return Task.CompletedTask;
    }

    public Task Offer(string tableId, TableOffer offer)
    {
        // A word that comes after the table closed, or of a full table, opens nothing.
        if (offer.FreeSeats > 0 || _tables.ContainsKey(tableId)) _tables[tableId] = offer;
        return Task.CompletedTask;
    }

    public Task Full(string tableId)
    {
        if (_tables.TryGetValue(tableId, out var t)) _tables[tableId] = t with { FreeSeats = 0 };
        return Task.CompletedTask;
    }

    public Task Closed(string tableId)
    {
        _tables.Remove(tableId);
        return Task.CompletedTask;
    }
}
