/*
 * Settles rounds of chip moves on SQLite and answers balance queries. SettleAsync claims the round
 * id, applies the moves through Ledger.Apply, counts the games and commits, all in one
 * transaction, so a round takes effect whole or not at all. It runs inside
 * SqliteDatabase.WriteAsync, which admits one writer at a time, while TotalChipsAsync reads
 * without waiting for that turn. Account lookups and bot creation are passed to AccountStore.
 */
using Microsoft.Data.Sqlite;
using Vellora.Server.Hosting;

namespace Vellora.Server.Storage;

/// <summary>Balances and the chip ledger on SQLite.</summary>
public sealed class SqliteChipBank : IChipBank
{
    private readonly SqliteDatabase _db;
    private readonly AccountStore _accounts;
    private readonly ServerOptions _options;
    private readonly TimeProvider _clock;

    public SqliteChipBank(SqliteDatabase db, AccountStore accounts, ServerOptions options, TimeProvider clock)
    {
        _db = db;
        _accounts = accounts;
        _options = options;
        _clock = clock;
    }

    public Task<Account?> GetAccountAsync(long userId) => _accounts.GetAsync(userId);

    public Task<Account> EnsureBotAsync(string name, string picture) =>
        _accounts.EnsureBotAsync(name, picture, _options.BotStartingChips);

    /// <summary>
    /// Returns the resulting balance per user, or null when a move could not be applied. A round id
    /// that is already settled moves nothing, whatever moves come with it, and gives the current
    /// balances.
    /// </summary>
    public Task<IReadOnlyDictionary<long, long>?> SettleAsync(string roundId, IReadOnlyList<ChipMove> moves, RoundTally? tally = null)
    {
        ArgumentNullException.ThrowIfNull(roundId);
        ArgumentNullException.ThrowIfNull(moves);
        return _db.WriteAsync<IReadOnlyDictionary<long, long>?>(c =>
        {
            var now = Ledger.Now(_clock);
            var balances = new Dictionary<long, long>();
            using var transaction = c.BeginTransaction();
            // Claiming comes before any move so that a repeated round stops here. Sharing the
            // transaction matters too: if a move fails, the claim is undone with it and the round
            // can be tried again.
            if (!Claim(c, transaction, roundId, now))
            {
                // Settled before (a retry after a failure that had committed, or the journal): a success.
                foreach (var user in moves.Select(m => m.UserId).Distinct())
                    if (Balance(c, transaction, user) is { } chips) balances[user] = chips;
                // Nothing was written on this path, so there is no commit. Users without an
                // account are missing from the result.
                return balances;
            }
            // Accounts in user-id order, the same order every settlement takes its row locks in.
            foreach (var move in moves.OrderBy(m => m.UserId))
            {
                var balance = Ledger.Apply(c, transaction, move.UserId, move.Delta, roundId, move.Reason ?? "", now);
                if (balance is null) return null;   // disposing the transaction rolls every move and the claim back
                // A user with several moves keeps the last balance: from 100, moves of -30 and +50
                // store 70 and then 120. The sort is stable, so one user's moves run in the order
                // given.
                balances[move.UserId] = balance.Value;
            }
            if (tally is not null) Count(c, transaction, tally);
            transaction.Commit();
            return balances;
        });
    }

    /// <summary>Claims the round for this settlement; false when it was settled already.</summary>
    private static bool Claim(SqliteConnection c, SqliteTransaction transaction, string roundId, string now)
    {
        using var claim = c.CreateCommand();
        claim.Transaction = transaction;
        claim.CommandText = "INSERT INTO round_settlements(round_id, settled_at) VALUES ($r, $t) ON CONFLICT(round_id) DO NOTHING;";
        claim.Parameters.AddWithValue("$r", roundId);
        claim.Parameters.AddWithValue("$t", now);
        // A conflict inserts no row and gives 0, so 1 means this call made the claim.
        return claim.ExecuteNonQuery() == 1;
    }

    private static long? Balance(SqliteConnection c, SqliteTransaction transaction, long userId)
    {
        using var read = c.CreateCommand();
        read.Transaction = transaction;
        read.CommandText = "SELECT chips FROM users WHERE id = $u;";
        read.Parameters.AddWithValue("$u", userId);
        return read.ExecuteScalar() is long chips ? chips : null;
    }

    // The column names are this class's own, chosen by the table's mode, never request text.
    private static void Count(SqliteConnection c, SqliteTransaction transaction, RoundTally tally)
    {
        // Distinct counts a player listed twice once, and a winner who is not among the players
        // gets no win.
        var (played, won) = tally.Private ? ("private_played", "private_won") : ("games_played", "games_won");
        foreach (var player in tally.Players.Distinct())
        {
            using var update = c.CreateCommand();
            update.Transaction = transaction;
            // Both counters change in one statement because the table's checks require wins not to
            // exceed games played.
            update.CommandText = $"UPDATE users SET {played} = {played} + 1, {won} = {won} + $w WHERE id = $u;";
            update.Parameters.AddWithValue("$w", player == tally.Winner ? 1 : 0);
            update.Parameters.AddWithValue("$u", player);
            update.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Sums chips only, without bonus_chips; COALESCE gives 0 for an empty table.
    /// </summary>
    public Task<long> TotalChipsAsync() => _db.ReadAsync(c =>
    {
        using var sum = c.CreateCommand();
        sum.CommandText = "SELECT COALESCE(SUM(chips), 0) FROM users;";
        return Convert.ToInt64(sum.ExecuteScalar());
    });
}
