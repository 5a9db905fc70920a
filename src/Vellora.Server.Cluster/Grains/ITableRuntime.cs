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

    void Disconnected(long userId);

    void Leave(long userId);

    void Request(long userId, INodeObserver node, string en, string json, MoveKey? key);

    void Resync(long userId, INodeObserver node, string en);

    void Renew(long userId, INodeObserver node);
}

/// <summary>What a table tells the cluster about itself.</summary>
public interface ITableEvents
{
    void Unseated(long userId);

    void Closed();
}

/// <summary>Makes the game of a new table; the server supplies it.</summary>
public interface ITableRuntimeFactory
{
    ITableRuntime Open(string tableId, TableSpec spec, ITableEvents events);
}
