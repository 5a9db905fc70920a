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

    public Task<IReadOnlyDictionary<long, long>?> SettleAsync(string roundId, IReadOnlyList<ChipMove> moves, RoundTally? tally = null)
    {
        ArgumentNullException.ThrowIfNull(roundId);
        ArgumentNullException.ThrowIfNull(moves);
        return _db.WriteAsync<IReadOnlyDictionary<long, long>?>(c =>
        {
            var now = Ledger.Now(_clock);
            var balances = new Dictionary<long, long>();
            using var transaction = c.BeginTransaction();
            foreach (var move in moves)
            {
                var balance = Ledger.Apply(c, transaction, move.UserId, move.Delta, roundId, move.Reason ?? "", now);
                if (balance is null) return null;   // disposing the transaction rolls every move back
                balances[move.UserId] = balance.Value;
            }
            if (tally is not null) Count(c, transaction, tally);
            transaction.Commit();
            return balances;
        });
    }

    // The column names are this class's own, chosen by the table's mode, never request text.
    private static void Count(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction transaction, RoundTally tally)
    {
        var (played, won) = tally.Private ? ("private_played", "private_won") : ("games_played", "games_won");
        foreach (var player in tally.Players.Distinct())
        {
            using var update = c.CreateCommand();
            update.Transaction = transaction;
            update.CommandText = $"UPDATE users SET {played} = {played} + 1, {won} = {won} + $w WHERE id = $u;";
            update.Parameters.AddWithValue("$w", player == tally.Winner ? 1 : 0);
            update.Parameters.AddWithValue("$u", player);
            update.ExecuteNonQuery();
        }
    }

    public Task<long> TotalChipsAsync() => _db.ReadAsync(c =>
    {
        using var sum = c.CreateCommand();
        sum.CommandText = "SELECT COALESCE(SUM(chips), 0) FROM users;";
        return Convert.ToInt64(sum.ExecuteScalar());
    });
}
