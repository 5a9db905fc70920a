namespace Vellora.Server.Cluster.Grains;

/// <summary>One table of the cluster, keyed by its id; its players may sit on any node.</summary>
public interface ITableGrain : IGrainWithStringKey
{
    /// <summary>
    /// Seats the player (for a public table the lobby has claimed the seat). A table not yet open
    /// opens with <paramref name="plan"/>; with no plan only an open table seats anyone.
    /// </summary>
    Task<JoinAnswer> Join(long userId, TablePlan? plan, INodeObserver node, int colour);

    /// <summary>What the table was opened with; null when it is not open.</summary>
    Task<TablePlan?> Plan();

    Task SignedIn(long userId, INodeObserver node);

    /// <summary>The player's socket on <paramref name="node"/> closed; a channel to another node (they came back there) is kept.</summary>
    Task Disconnected(long userId, INodeObserver node);

    Task Leave(long userId);

    /// <summary>
    /// A table request; <paramref name="json"/> is the request's data object; a move carries its
    /// <paramref name="key"/>. False when the table is no longer open (lost with its node): the
    /// player is unseated and the caller answers as for a player who sits nowhere.
    /// </summary>
    Task<bool> Request(long userId, INodeObserver node, string en, string json, MoveKey? key);

    /// <summary>The player asks for the board again (<paramref name="en"/> names what they asked with); false as for <see cref="Request"/>.</summary>
    Task<bool> Resync(long userId, INodeObserver node, string en);

    /// <summary>
    /// The socket's node says it still serves these players (a lease it renews every second):
    /// events keep going there, and a table rebuilt after its node was lost hears of them at once.
    /// Returns the players who no longer sit here.
    /// </summary>
    Task<long[]> Renew(long[] userIds, INodeObserver node);
}
