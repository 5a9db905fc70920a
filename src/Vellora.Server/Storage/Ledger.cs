using Microsoft.Data.Sqlite;

namespace Vellora.Server.Storage;

/// <summary>The one way a balance changes: update the account and write its ledger row, in the caller's transaction.</summary>
internal static class Ledger
{
    /// <summary>The new balance, or null when the account is missing or would go below zero.</summary>
    public static long? Apply(SqliteConnection connection, SqliteTransaction transaction,
        long userId, long delta, string roundId, string reason, string now)
    {
        using var update = connection.CreateCommand();
        update.Transaction = transaction;
        update.CommandText = "UPDATE users SET chips = chips + $d WHERE id = $u AND chips + $d >= 0 RETURNING chips;";
        update.Parameters.AddWithValue("$d", delta);
        update.Parameters.AddWithValue("$u", userId);
        var result = update.ExecuteScalar();
        if (result is null or DBNull) return null;
        var balance = Convert.ToInt64(result);

        using var row = connection.CreateCommand();
        row.Transaction = transaction;
        row.CommandText = """
            INSERT INTO chip_ledger(round_id, user_id, delta, balance_after, reason, created_at)
            VALUES ($r, $u, $d, $b, $why, $t);
            """;
        row.Parameters.AddWithValue("$r", roundId);
        row.Parameters.AddWithValue("$u", userId);
        row.Parameters.AddWithValue("$d", delta);
        row.Parameters.AddWithValue("$b", balance);
        row.Parameters.AddWithValue("$why", reason);
        row.Parameters.AddWithValue("$t", now);
        row.ExecuteNonQuery();
        return balance;
    }

    public static string Now(TimeProvider clock) => Stamp(clock.GetUtcNow());

    /// <summary>A time as the SQLite file keeps it: text that sorts as the times do.</summary>
    public static string Stamp(DateTimeOffset time) => time.UtcDateTime.ToString("O");
}
