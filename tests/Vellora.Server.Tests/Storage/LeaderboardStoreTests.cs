/*
 * Checks two rules about the counters of rounds played and won, each on a SQLite file in a
 * temporary folder of its own. The first class goes around the account store with a raw UPDATE to
 * show that the database itself refuses an impossible record. The second builds a version 1
 * database by hand, then opens it through SqliteDatabase, whose migrations must fill the counters
 * from the old ledger.
 */
using Microsoft.Data.Sqlite;
using Vellora.Server.Storage;

namespace Vellora.Server.Tests.Storage;

public sealed class LeaderboardStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vellora-board-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteDatabase _db;
    private readonly AccountStore _accounts;
    private readonly LeaderboardStore _board;

    public LeaderboardStoreTests()
    {
        // The stores share this one database, so it must be made first and closed last.
        _db = new SqliteDatabase(Path.Combine(_folder, "v.db"));
        _accounts = new AccountStore(_db, TimeProvider.System);
        _board = new LeaderboardStore(_db);
    }

    public void Dispose()
    {
        _db.Dispose();
        // A file still held open must not fail a test that has passed, so an IOException is
        // dropped; other exceptions still surface.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>A guest with the given chips and public record, written straight into its row.</summary>
    private async Task<long> Player(string name, long chips, int played = 0, int won = 0)
    {
        var a = await _accounts.SignInGuestAsync("device-" + name, chips, "1", "in");
        await _accounts.RenameAsync(a.UserId, name);
        // No round is settled here, so the counters are set by SQL on the new guest's row. An
        // error from the UPDATE has to come out through WriteAsync, which the test below relies
        // on.
        await _db.WriteAsync(c =>
        {
            using var update = c.CreateCommand();
            update.CommandText = "UPDATE users SET games_played = $p, games_won = $w WHERE id = $u;";
            update.Parameters.AddWithValue("$p", played);
            update.Parameters.AddWithValue("$w", won);
            update.Parameters.AddWithValue("$u", a.UserId);
            return update.ExecuteNonQuery();
        });
        return a.UserId;
    }

    [Fact]
    public async Task The_store_refuses_more_wins_than_rounds()
    {
        // The guest is made and renamed without trouble; it is the UPDATE to 3 wins in 2 rounds
        // that fails. ThrowsAsync wants exactly SqliteException, so a wrapped or derived exception
        // would not pass.
        await Assert.ThrowsAsync<SqliteException>(() => Player("Cheat", 5000, played: 2, won: 3));
    }
}

public sealed class CounterMigrationTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vellora-migrate-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The provider pools connections, so a disposed one can still hold the file. The pools are
        // emptied first to let the delete succeed; this affects the whole process.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Rounds_settled_before_the_counters_existed_are_counted_once_from_the_ledger()
    {
        // A plain SqliteConnection creates the file but not its folder.
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "old.db");
        // The block closes this connection before SqliteDatabase opens the same file.
        using (var old = new SqliteConnection("Data Source=" + path))
        {
            old.Open();
            using var setup = old.CreateCommand();
            // The first schema, as a database made before the counters holds it.
            setup.CommandText = """
                CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (1);
                CREATE TABLE users (id INTEGER PRIMARY KEY AUTOINCREMENT, kind TEXT NOT NULL, provider_id TEXT NULL,
                    device_hash TEXT NULL, user_name TEXT NOT NULL, first_name TEXT NOT NULL DEFAULT '', last_name TEXT NOT NULL DEFAULT '',
                    email TEXT NOT NULL DEFAULT '', picture TEXT NOT NULL DEFAULT '', region TEXT NOT NULL DEFAULT '',
                    chips INTEGER NOT NULL, bonus_chips INTEGER NOT NULL DEFAULT 0, last_bonus_at TEXT NULL, created_at TEXT NOT NULL);
                CREATE TABLE chip_ledger (id INTEGER PRIMARY KEY AUTOINCREMENT, round_id TEXT NOT NULL, user_id INTEGER NOT NULL,
                    delta INTEGER NOT NULL, balance_after INTEGER NOT NULL, reason TEXT NOT NULL, created_at TEXT NOT NULL);
                INSERT INTO users(kind, user_name, chips, created_at) VALUES ('guest', 'Ann', 5400, 't'), ('guest', 'Bob', 4600, 't');
                INSERT INTO chip_ledger(round_id, user_id, delta, balance_after, reason, created_at) VALUES
                    ('sign-up:1', 1, 5000, 5000, 'sign-up', 't'), ('sign-up:2', 2, 5000, 5000, 'sign-up', 't'),
                    ('r1', 1, -100, 4900, 'boot', 't'), ('r1', 2, -100, 4900, 'boot', 't'), ('r1', 1, 200, 5100, 'pot', 't'),
                    ('r2', 1, -300, 4800, 'boot', 't'), ('r2', 2, -300, 4600, 'boot', 't'), ('r2', 1, 600, 5400, 'pot', 't');
                """;
            // Runs the whole script in one call. The balances agree with the ledger: Ann has 5000
            // - 100 + 200 - 300 + 600 = 5400, Bob 5000 - 100 - 300 = 4600.
            setup.ExecuteNonQuery();
        }

        // The constructor does the upgrade, so the stats can be read straight after it.
        using var db = new SqliteDatabase(path);
        var accounts = new AccountStore(db, TimeProvider.System);
        // Ann has four rows besides her sign-up, a boot and a pot in each of r1 and r2, yet played
        // 2: rounds are counted, not rows, and the sign-up is no round. Her two pots are the two
        // wins; Bob has boots alone.
        Assert.Equal(new AccountStats(2, 2, 0, 0), await accounts.StatsAsync(1));
        Assert.Equal(new AccountStats(2, 0, 0, 0), await accounts.StatsAsync(2));
        Assert.Equal(SqliteDatabase.LatestVersion, db.SchemaVersion);
    }
}
