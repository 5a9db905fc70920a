using Orleans.Concurrency;

namespace Vellora.Server.Cluster.Grains;

/// <summary>
/// The node a player's socket is on, as a table reaches it: events for that player go here and
/// the node hands them to the socket. A one-way call never reports a dead node, hence the lease
/// (<see cref="ITableGrain.Renew"/>).
/// </summary>
public interface INodeObserver : IGrainObserver
{
    /// <summary>
    /// An event envelope for one player; <paramref name="error"/> set means an error answer to
    /// <paramref name="en"/>. One-way calls may arrive out of order: <paramref name="seq"/> counts
    /// the envelopes of one <paramref name="stream"/> (one table's channel to the player) from 0.
    /// <paramref name="mark"/> is where the table's round stood when it sent this, for the key
    /// of the player's next move.
    /// </summary>
    [OneWay]
    Task Deliver(long userId, string stream, long seq, MoveKey mark, string en, string? json, string? error);

    /// <summary>
    /// News from another player (a buddy request, an invitation) for this node's socket of
    /// <paramref name="userId"/>; <paramref name="json"/> is the event's data. Dropped when the
    /// socket has gone meanwhile: the news is stored where the player finds it later.
    /// </summary>
    [OneWay]
    Task Notify(long userId, string en, string json);

    /// <summary>
    /// The player signed in through another node: this node's socket of theirs is closed as a
    /// replaced one is (the newer sign-in wins), without telling their table, which now has the new one.
    /// </summary>
    [OneWay]
    Task SignedInElsewhere(long userId);
}
