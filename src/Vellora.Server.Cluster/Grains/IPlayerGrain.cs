namespace Vellora.Server.Cluster.Grains;

/// <summary>
/// One player across the cluster, keyed by user id: the node their socket is on, the table they
/// sit at, and the boots held for rounds not yet settled, so one player can neither sit at two
/// tables nor stake the same chips twice from two nodes.
/// </summary>
public interface IPlayerGrain : IGrainWithIntegerKey
{
    Task Connected(string node);

    Task Disconnected(string node);

    /// <summary>The node the socket is on; empty when away.</summary>
    Task<string> Node();

    /// <summary>The table the player sits at; null when none.</summary>
    Task<string?> Table();

    /// <summary>Records the seat unless the player already sits elsewhere; returns the table they sit at.</summary>
    Task<string> Seat(string tableId);

    /// <summary>The player left this table (an older table's news does not unseat them from a newer one).</summary>
    Task Unseat(string tableId);

    /// <summary>Holds a boot against <paramref name="balance"/>; false when the chips are already staked.</summary>
    Task<bool> TryHold(long amount, long balance);

    Task Release(long amount);

    Task<long> Held();
}
