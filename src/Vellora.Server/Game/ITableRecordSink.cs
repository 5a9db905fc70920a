namespace Vellora.Server.Game;

/// <summary>
/// Keeps a table's record where a table on another machine can rebuild it. What the table sends
/// is stamped with the step it was sent in (<see cref="Table.SendEpoch"/>); a sink lets out what
/// a commit covers only once the record that includes it is stored, so a rebuilt table never
/// plays back a roll or a move the players have not seen, nor forgets one they have.
/// </summary>
internal interface ITableRecordSink
{
    /// <summary>
    /// Stores <paramref name="recordJson"/> (null: nothing changed since the last stored record)
    /// and then lets out everything sent up to <paramref name="epoch"/>. False when it could not
    /// be stored: the table offers the record again after its next step. Never throws.
    /// </summary>
    Task<bool> CommitAsync(string? recordJson, long epoch);
}
