namespace Vellora.Server.Game;

/// <summary>What a table tells the service that seats players at tables.</summary>
internal interface ITableLobby
{
    /// <summary>A human left the table (by choice or after missing turns).</summary>
    void Unseated(long userId, Table table);

    /// <summary>The table has closed for good.</summary>
    void Closed(Table table);
}
