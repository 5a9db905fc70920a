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

    public Task<IReadOnlyDictionary<long, long>?> SettleAsync(string roundId, IReadOnlyList<ChipMove> moves)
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
            transaction.Commit();
            return balances;
        });
    }

    public Task<long> TotalChipsAsync() => _db.ReadAsync(c =>
    {
        using var sum = c.CreateCommand();
        sum.CommandText = "SELECT COALESCE(SUM(chips), 0) FROM users;";
        return Convert.ToInt64(sum.ExecuteScalar());
    });
}
