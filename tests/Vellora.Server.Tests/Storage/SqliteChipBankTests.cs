/*
 * Runs the shared ChipBankContract against the embedded SQLite bank, and adds tests of how the
 * database file is stored, reopened and upgraded. The constructor builds the database, account
 * store and bank over a file in a temp folder of the test's own, and Dispose removes it. The
 * contract acts through the overridden members, while its ledger and settlement counts come from
 * direct SQL through Scalar. The upgrade test works apart from those fields, on a hand-made file
 * of an older schema.
 */
using Microsoft.Data.Sqlite;
using Vellora.Server.Hosting;
using Vellora.Server.Storage;

namespace Vellora.Server.Tests.Storage;

public sealed class SqliteChipBankTests : ChipBankContract, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vellora-bank-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteDatabase _db;
    private readonly AccountStore _accounts;
    private readonly SqliteChipBank _bank;

    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees another's accounts or rounds.
    /// </summary>
    public SqliteChipBankTests()
    {
        _db = new SqliteDatabase(Path.Combine(_folder, "bank.db"));
        _accounts = new AccountStore(_db, TimeProvider.System);
        _bank = new SqliteChipBank(_db, _accounts, new ServerOptions { BotStartingChips = 10_000 }, TimeProvider.System);
    }

    /// <summary>
    /// The database is disposed before the folder that holds its file is deleted.
    /// </summary>
    public void Dispose()
    {
        _db.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    protected override IChipBank Bank => _bank;

    protected override Task<Account> GuestAsync(string device) => _accounts.SignInGuestAsync(device, 5000, "1", "in");

    protected override Task<AccountStats> StatsAsync(long userId) => _accounts.StatsAsync(userId);

    /// <summary>
    /// A null round counts the rows of all rounds but leaves out sign-up grants. That query has no
    /// $k, so the key is bound without being used.
    /// </summary>
    protected override Task<long> LedgerRowsAsync(string? round) => Scalar(round is null
        ? "SELECT COUNT(*) FROM chip_ledger WHERE reason <> 'sign-up'"
        : "SELECT COUNT(*) FROM chip_ledger WHERE round_id = $k", round ?? "");

    /// <summary>
    /// The user needs at least one ledger row, such as the sign-up grant: SUM over no rows gives
    /// NULL, which Convert.ToInt64 does not accept.
    /// </summary>
    protected override Task<long> LedgerSumAsync(long userId) =>
        Scalar("SELECT SUM(delta) FROM chip_ledger WHERE user_id = $k", userId);

    protected override Task<long> SettlementRowsAsync(string round) =>
        Scalar("SELECT COUNT(*) FROM round_settlements WHERE round_id = $k", round);

    /// <summary>
    /// The work is synchronous; the finished task only fits the contract's asynchronous signature.
    /// A connection of its own means it sees what the bank has committed.
    /// </summary>
    private Task<long> Scalar(string sql, object key)
    {
        using var c = _db.Open();
        using var q = c.CreateCommand();
        q.CommandText = sql;
        q.Parameters.AddWithValue("$k", key);
        return Task.FromResult(Convert.ToInt64(q.ExecuteScalar()));
    }

    [Fact]
    public async Task Guests_are_stored_by_a_hash_of_the_device_id_and_the_schema_is_versioned()
    {
        await GuestAsync("secret-device-id");
        using var c = _db.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT device_hash FROM users";
        // ExecuteScalar takes the first row only, which is enough as the test signs in a single
        // guest.
        var stored = (string)q.ExecuteScalar()!;
        Assert.DoesNotContain("secret-device-id", stored);
        Assert.Equal(AccountStore.HashDeviceId("secret-device-id"), stored);
        Assert.Equal(SqliteDatabase.LatestVersion, _db.SchemaVersion);

        // Opening the same file again keeps the data and does not re-run migrations.
        using var again = new SqliteDatabase(Path.Combine(_folder, "bank.db"));
        // The second database object opens the file while the first is still in use, and must
        // report the same version.
        Assert.Equal(SqliteDatabase.LatestVersion, again.SchemaVersion);
        // Id 1 is the guest signed in above, so finding it shows that reopening kept the row.
        Assert.NotNull(await new AccountStore(again, TimeProvider.System).GetAsync(1));
    }

    /// <summary>
    /// Version 2 has no round_settlements table, so r1 is known only by its ledger rows. The
    /// upgrade has to count such a round as settled, or a retry would pay it again.
    /// </summary>
    [Fact]
    public async Task A_database_from_before_the_settlement_keys_counts_its_settled_rounds_as_claimed()
    {
        var path = Path.Combine(_folder, "old.db");
        // Pooling is off so that leaving the block really closes the file before SqliteDatabase
        // opens it.
        using (var old = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            old.Open();
            using var setup = old.CreateCommand();
            // The second schema, as a database made before round keys holds it, with one round settled.
            setup.CommandText = """
                CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (2);
                CREATE TABLE users (id INTEGER PRIMARY KEY AUTOINCREMENT, kind TEXT NOT NULL, provider_id TEXT NULL,
                    device_hash TEXT NULL, user_name TEXT NOT NULL, first_name TEXT NOT NULL DEFAULT '', last_name TEXT NOT NULL DEFAULT '',
                    email TEXT NOT NULL DEFAULT '', picture TEXT NOT NULL DEFAULT '', region TEXT NOT NULL DEFAULT '',
                    chips INTEGER NOT NULL, bonus_chips INTEGER NOT NULL DEFAULT 0, last_bonus_at TEXT NULL, created_at TEXT NOT NULL,
                    games_played INTEGER NOT NULL DEFAULT 0, games_won INTEGER NOT NULL DEFAULT 0,
                    private_played INTEGER NOT NULL DEFAULT 0, private_won INTEGER NOT NULL DEFAULT 0);
                CREATE TABLE chip_ledger (id INTEGER PRIMARY KEY AUTOINCREMENT, round_id TEXT NOT NULL, user_id INTEGER NOT NULL,
                    delta INTEGER NOT NULL, balance_after INTEGER NOT NULL, reason TEXT NOT NULL, created_at TEXT NOT NULL);
                INSERT INTO users(kind, user_name, chips, created_at) VALUES ('guest', 'Ann', 5100, 't'), ('guest', 'Bob', 4900, 't');
                INSERT INTO chip_ledger(round_id, user_id, delta, balance_after, reason, created_at) VALUES
                    ('sign-up:1', 1, 5000, 5000, 'sign-up', 't'), ('sign-up:2', 2, 5000, 5000, 'sign-up', 't'),
                    ('r1', 1, -100, 4900, 'boot', 't'), ('r1', 2, -100, 4900, 'boot', 't'), ('r1', 1, 200, 5100, 'pot', 't');
                """;
            // The books start in step: Ann has 5000 - 100 + 200 = 5100 and Bob 5000 - 100 = 4900,
            // the same as their chips. On an empty table the ids come out as 1 and 2, which the
            // ledger rows and later moves rely on.
            setup.ExecuteNonQuery();
        }

        // Opening the file is what upgrades it; the version check below passes without a separate
        // migration call.
        using var db = new SqliteDatabase(path);
        var accounts = new AccountStore(db, TimeProvider.System);
        var bank = new SqliteChipBank(db, accounts, new ServerOptions(), TimeProvider.System);
        Assert.Equal(SqliteDatabase.LatestVersion, db.SchemaVersion);

        // A table that retries r1 after the upgrade moves nothing; a new round settles.
        Assert.Equal(new Dictionary<long, long> { [1] = 5100, [2] = 4900 },
            await bank.SettleAsync("r1", [new ChipMove(1, -100, "boot"), new ChipMove(2, -100, "boot"), new ChipMove(1, 200, "pot")]));
        // From 5100 and 4900, r2 takes 100 from Ann and gives it to Bob, so both end at 5000.
        Assert.NotNull(await bank.SettleAsync("r2", [new ChipMove(1, -100, "boot"), new ChipMove(2, 100, "pot")]));
        Assert.Equal(10_000, await bank.TotalChipsAsync());
        // The total alone could not reveal a repeated r1, whose moves sum to zero. Ann's balance
        // does: paying r1 again would leave her at 5100 here.
        Assert.Equal(5000, (await accounts.GetAsync(1))!.Chips);
    }
}
