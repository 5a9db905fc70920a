using Microsoft.Data.Sqlite;
using Npgsql;

namespace Vellora.LoadGen;

/// <summary>
/// The books after a run, read straight from the server's SQLite file or a cluster's PostgreSQL
/// bank: every balance must be the sum of its account's ledger rows, so Σ balances = Σ ledger.
/// On PostgreSQL every round is also checked against its settlement row: one row per round id,
/// and the round's ledger rows one boot per payer and one pot that the boots add up to.
/// </summary>
public sealed record LedgerAudit(long Balances, long Ledger, long AccountsOutOfStep, long? Settlements = null, long RoundsOutOfStep = 0)
{
    public bool Holds => Balances == Ledger && AccountsOutOfStep == 0 && RoundsOutOfStep == 0;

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

    public static async Task<LedgerAudit> ReadPostgresAsync(string connectionString)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        // One snapshot for every figure: tables may still be settling while the books are read.
        await using var transaction = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead);
        await using var command = new NpgsqlCommand("""
            WITH rounds AS (
                SELECT round_id,
                       COUNT(*) FILTER (WHERE reason = 'pot') AS pots,
                       COUNT(*) FILTER (WHERE reason = 'boot') AS boots,
                       COUNT(DISTINCT user_id) FILTER (WHERE reason = 'boot') AS payers,
                       SUM(delta) AS net
                  FROM chip_ledger WHERE reason IN ('boot', 'pot') GROUP BY round_id)
            SELECT (SELECT COALESCE(SUM(chips), 0)::BIGINT FROM users),
                   (SELECT COALESCE(SUM(delta), 0)::BIGINT FROM chip_ledger),
                   (SELECT COUNT(*) FROM users u
                     WHERE u.chips <> (SELECT COALESCE(SUM(delta), 0) FROM chip_ledger l WHERE l.user_id = u.id)),
                   (SELECT COUNT(*) FROM round_settlements),
                   (SELECT COUNT(*) FROM rounds r
                     WHERE r.pots <> 1 OR r.boots <> r.payers OR r.net <> 0
                        OR NOT EXISTS (SELECT 1 FROM round_settlements s WHERE s.round_id = r.round_id))
                 + (SELECT COUNT(*) FROM round_settlements s WHERE NOT EXISTS (SELECT 1 FROM chip_ledger l WHERE l.round_id = s.round_id));
            """, connection, transaction);
        await using var row = await command.ExecuteReaderAsync();
        await row.ReadAsync();
        return new LedgerAudit(row.GetInt64(0), row.GetInt64(1), row.GetInt64(2), row.GetInt64(3), row.GetInt64(4));
    }
}
