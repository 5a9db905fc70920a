namespace Vellora.Server.Cluster.Grains;

/// <summary>
/// Seat claims at the cluster's public tables, so two nodes never fill one seat twice and quick
/// play picks a table as one server would. One lobby for every stake: key <see cref="LobbyGrain.Key"/>.
/// </summary>
public interface ILobbyGrain : IGrainWithIntegerKey
{
    /// <summary>
    /// A seat now claimed for the caller at the table that suits a player who can afford
    /// <paramref name="highestStake"/> best; a new table of that stake when none has room.
    /// </summary>
    Task<SeatClaim> ClaimSeat(long highestStake, int seats);

    /// <summary>A claimed seat was not taken after all.</summary>
    Task ReleaseSeat(string tableId);

    /// <summary>The table's own word on its seats, sent whenever they change; a table with no free seat is not offered.</summary>
    Task Offer(string tableId, TableOffer offer);

    /// <summary>The table refused a claimed seat (bots or other players took them): not offered until it offers again.</summary>
    Task Full(string tableId);

    /// <summary>The table closed; its seats are no longer offered.</summary>
    Task Closed(string tableId);
}

/// <summary>A claimed seat: the table, and the boot a new one opens with.</summary>
[GenerateSerializer, Immutable, Alias("vellora.seat-claim")]
public sealed record SeatClaim([property: Id(0)] string TableId, [property: Id(1)] long Boot);

/// <summary>A public table's seats as it reports them.</summary>
[GenerateSerializer, Immutable, Alias("vellora.table-offer")]
public sealed record TableOffer(
    [property: Id(0)] long Boot,
    [property: Id(1)] int FreeSeats,
    [property: Id(2)] bool BeforeRound);
