namespace Vellora.Server.Cluster.Grains;

/// <summary>
/// The table's game, as the server's own table class plays it; the grain only gives it a home in
/// the cluster. Calls return at once: the table runs them on its own loop.
/// </summary>
public interface ITableRuntime : IAsyncDisposable
{
    /// <summary>The table has closed: it seats nobody any more.</summary>
    bool IsClosed { get; }

    Task<bool> JoinAsync(long userId, INodeObserver node, int colour);

    void SignedIn(long userId, INodeObserver node);

    void Disconnected(long userId, INodeObserver node);

    void Leave(long userId);

    void Request(long userId, INodeObserver node, string en, string json, MoveKey? key);

    void Resync(long userId, INodeObserver node, string en);

    /// <summary>The node still serves these players: their events keep going there. Returns those who no longer sit here.</summary>
    long[] Renew(long[] userIds, INodeObserver node);
}

/// <summary>What a table tells the cluster about itself.</summary>
public interface ITableEvents
{
    void Unseated(long userId);

    /// <summary>The table's free seats, or whether a round is under way, changed (a public table tells the lobby).</summary>
    void Offered(int freeSeats, bool beforeRound);

    /// <summary>The table closed for good: its stored record goes.</summary>
    void Closed();

    /// <summary>
    /// Stores the table's record (plain JSON of the table's own shape) where a table on any node
    /// can rebuild it; throws when it could not be stored. Called from the table's loop, one at a time.
    /// </summary>
    Task StoreAsync(string record);
}

/// <summary>Makes the game of a new table; the server supplies it.</summary>
public interface ITableRuntimeFactory
{
    ITableRuntime Open(string tableId, TablePlan plan, ITableEvents events);

    /// <summary>The table a stored record describes, carrying on; throws on a record no table could have written.</summary>
    ITableRuntime Restore(string tableId, TablePlan plan, string record, ITableEvents events);

    /// <summary>The tables open on this node now, for its gauges and the console.</summary>
    IReadOnlyList<Vellora.Server.Metrics.TableCensus> Census() => [];
}
