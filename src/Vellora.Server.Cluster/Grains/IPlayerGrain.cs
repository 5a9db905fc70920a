namespace Vellora.Server.Cluster.Grains;

/// <summary>
/// One player across the cluster, keyed by user id: the node their socket is on and the one table
/// they sit at. One seat in the whole cluster means one table holds their boot, so the same chips
/// cannot be staked twice from two nodes (that table's node holds and settles them).
/// </summary>
public interface IPlayerGrain : IGrainWithIntegerKey
{
    /// <summary>The player's socket is on <paramref name="node"/>, reached through <paramref name="observer"/>.</summary>
    Task Connected(string node, INodeObserver observer);

    /// <summary>
    /// The socket's node says it still serves the player: a grain activated again (its own node
    /// was lost) learns how to reach them. Ignored unless <paramref name="node"/> is the one on record.
    /// </summary>
    [Orleans.Concurrency.OneWay]
    Task Renew(string node, INodeObserver observer);

    Task Disconnected(string node);

    /// <summary>
    /// Hands news from another player to the node of the socket; false when the player is away
    /// (or this activation does not know their node's observer yet).
    /// </summary>
    Task<bool> Notify(string en, string json);

    /// <summary>
    /// The node the socket is on; empty when away, or when that node has not renewed the player's
    /// presence lately (a node lost without a word, or a grain just activated again).
    /// </summary>
    Task<string> Node();

    /// <summary>The table the player sits at; null when none.</summary>
    Task<string?> Table();

    /// <summary>Records the seat unless the player already sits elsewhere; returns the table they sit at.</summary>
    Task<string> Seat(string tableId);

    /// <summary>The player left this table (an older table's news does not unseat them from a newer one).</summary>
    Task Unseat(string tableId);

    /// <summary>False once the player has tried <paramref name="limit"/> wrong private-table codes within <paramref name="window"/>, on any node.</summary>
    Task<bool> MayTryCode(int limit, TimeSpan window);

    /// <summary>Counts a wrong private-table code.</summary>
    Task WrongCode(TimeSpan window);
}
