using Npgsql;
using Vellora.Server.Storage;

namespace Vellora.Server.Cluster.Postgres;

/// <summary>The one way a balance changes on PostgreSQL: update the account and write its ledger row, in the caller's transaction.</summary>
internal static class PostgresLedger
{
    /// <summary>The new balance, or null when the account is missing or would go below zero.</summary>
    public static async Task<long?> ApplyAsync(NpgsqlConnection c, NpgsqlTransaction transaction,
        long userId, long delta, string roundId, string reason, DateTimeOffset now)
    {
        await using var update = new NpgsqlCommand(
            "UPDATE users SET chips = chips + @d WHERE id = @u AND chips + @d >= 0 RETURNING chips;", c, transaction);
        update.Parameters.AddWithValue("d", delta);
        update.Parameters.AddWithValue("u", userId);
        if (await update.ExecuteScalarAsync().ConfigureAwait(false) is not long balance) return null;

        await using var row = new NpgsqlCommand("""
            INSERT INTO chip_ledger(round_id, user_id, delta, balance_after, reason, created_at)
            VALUES (@r, @u, @d, @b, @why, @t);
            """, c, transaction);
        row.Parameters.AddWithValue("r", roundId);
        row.Parameters.AddWithValue("u", userId);
        row.Parameters.AddWithValue("d", delta);
        row.Parameters.AddWithValue("b", balance);
        row.Parameters.AddWithValue("why", reason);
        row.Parameters.AddWithValue("t", now);
        await row.ExecuteNonQueryAsync().ConfigureAwait(false);
        return balance;
    }
}
