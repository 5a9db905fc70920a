using Npgsql;
using Vellora.Server.Storage;

namespace Vellora.Server.Cluster.Postgres;

/// <summary>
/// Balances and the chip ledger on PostgreSQL, for several server nodes sharing one database.
/// A settlement claims its round id first (a second claim waits for the first transaction and
/// then finds the row), then takes the accounts in user-id order, so two tables settling for
/// the same players at once cannot deadlock.
/// </summary>
public sealed class PostgresChipBank(PostgresDatabase db, PostgresAccountStore accounts, long botFunds, TimeProvider clock) : IChipBank
{
    public Task<Account?> GetAccountAsync(long userId) => accounts.GetAsync(userId);

    public Task<Account> EnsureBotAsync(string name, string picture) => accounts.EnsureBotAsync(name, picture, botFunds);

    public async Task<IReadOnlyDictionary<long, long>?> SettleAsync(string roundId, IReadOnlyList<ChipMove> moves, RoundTally? tally = null)
    {
        ArgumentNullException.ThrowIfNull(roundId);
        ArgumentNullException.ThrowIfNull(moves);
        var now = clock.GetUtcNow();
        var balances = new Dictionary<long, long>();
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var transaction = await c.BeginTransactionAsync().ConfigureAwait(false);

        await using (var claim = new NpgsqlCommand(
            "INSERT INTO round_settlements(round_id, settled_at) VALUES (@r, @t) ON CONFLICT (round_id) DO NOTHING;", c, transaction))
        {
            claim.Parameters.AddWithValue("r", roundId);
            claim.Parameters.AddWithValue("t", now);
            if (await claim.ExecuteNonQueryAsync().ConfigureAwait(false) == 0)
            {
                // Settled before: a success that moves nothing.
                await using var read = new NpgsqlCommand("SELECT id, chips FROM users WHERE id = ANY(@u);", c, transaction);
                read.Parameters.AddWithValue("u", moves.Select(m => m.UserId).Distinct().ToArray());
                await using var reader = await read.ExecuteReaderAsync().ConfigureAwait(false);
                while (await reader.ReadAsync().ConfigureAwait(false)) balances[reader.GetInt64(0)] = reader.GetInt64(1);
                return balances;
            }
        }

        foreach (var move in moves.OrderBy(m => m.UserId))
        {
            var balance = await PostgresLedger.ApplyAsync(c, transaction, move.UserId, move.Delta, roundId, move.Reason ?? "", now)
                .ConfigureAwait(false);
            if (balance is null) return null;   // disposing the transaction rolls every move and the claim back
            balances[move.UserId] = balance.Value;
        }
        if (tally is not null) await CountAsync(c, transaction, tally).ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        return balances;
    }

    // The column names are this class's own, chosen by the table's mode, never request text.
    private static async Task CountAsync(NpgsqlConnection c, NpgsqlTransaction transaction, RoundTally tally)
    {
        var (played, won) = tally.Private ? ("private_played", "private_won") : ("games_played", "games_won");
        foreach (var player in tally.Players.Distinct().Order())
        {
            await using var update = new NpgsqlCommand(
                $"UPDATE users SET {played} = {played} + 1, {won} = {won} + @w WHERE id = @u;", c, transaction);
            update.Parameters.AddWithValue("w", player == tally.Winner ? 1 : 0);
            update.Parameters.AddWithValue("u", player);
            await update.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
    }

    public async Task<long> TotalChipsAsync()
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var sum = new NpgsqlCommand("SELECT COALESCE(SUM(chips), 0)::BIGINT FROM users;", c);
        return (long)(await sum.ExecuteScalarAsync().ConfigureAwait(false))!;
    }
}
