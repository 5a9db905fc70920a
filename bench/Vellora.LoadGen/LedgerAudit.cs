using Microsoft.Data.Sqlite;

namespace Vellora.LoadGen;

/// <summary>
/// The books after a run, read straight from the server's SQLite file: every balance must be the
/// sum of its account's ledger rows, so Σ balances = Σ ledger.
/// </summary>
public sealed record LedgerAudit(long Balances, long Ledger, long AccountsOutOfStep)
{
    public bool Holds => Balances == Ledger && AccountsOutOfStep == 0;

    public static LedgerAudit Read(string databasePath)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadOnly,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT (SELECT COALESCE(SUM(chips), 0) FROM users),
                   (SELECT COALESCE(SUM(delta), 0) FROM chip_ledger),
                   (SELECT COUNT(*) FROM users u
                     WHERE u.chips <> (SELECT COALESCE(SUM(delta), 0) FROM chip_ledger l WHERE l.user_id = u.id));
            """;
        using var row = command.ExecuteReader();
        row.Read();
        return new LedgerAudit(row.GetInt64(0), row.GetInt64(1), row.GetInt64(2));
    }
}
