namespace Vellora.Server.Cluster.Grains;

/// <summary>Seat claims at the public tables of one stake (the key), so two nodes never fill one seat twice.</summary>
public interface ILobbyGrain : IGrainWithIntegerKey
{
    /// <summary>The id of a table of this stake with a seat now claimed for the caller; a new id when none has room.</summary>
    Task<string> ClaimSeat(int seats);

    /// <summary>A claimed or taken seat is free again.</summary>
    Task ReleaseSeat(string tableId);

    /// <summary>The table closed; its seats are no longer offered.</summary>
    Task Closed(string tableId);
}
