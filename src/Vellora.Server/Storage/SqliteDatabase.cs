using Microsoft.Data.Sqlite;

namespace Vellora.Server.Storage;

/// <summary>
/// The SQLite file: opens connections (WAL, busy timeout), creates and migrates the schema, and
/// serialises writers so that concurrent settlements queue in-process instead of failing on a lock.
/// </summary>
public sealed class SqliteDatabase : IDisposable
{
    private static readonly string[] Migrations =
    [
        // 1: accounts and the chip ledger.
        """
        CREATE TABLE users (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
            kind          TEXT    NOT NULL,
            provider_id   TEXT    NULL,
            device_hash   TEXT    NULL,
            user_name     TEXT    NOT NULL,
            first_name    TEXT    NOT NULL DEFAULT '',
            last_name     TEXT    NOT NULL DEFAULT '',
            email         TEXT    NOT NULL DEFAULT '',
            picture       TEXT    NOT NULL DEFAULT '',
            region        TEXT    NOT NULL DEFAULT '',
            chips         INTEGER NOT NULL CHECK (chips >= 0),
            bonus_chips   INTEGER NOT NULL DEFAULT 0 CHECK (bonus_chips >= 0),
            last_bonus_at TEXT    NULL,
            created_at    TEXT    NOT NULL
        );
        CREATE UNIQUE INDEX ux_users_device   ON users(device_hash)       WHERE device_hash IS NOT NULL;
        CREATE UNIQUE INDEX ux_users_provider ON users(kind, provider_id) WHERE provider_id IS NOT NULL;
        CREATE TABLE chip_ledger (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
            round_id      TEXT    NOT NULL,
            user_id       INTEGER NOT NULL REFERENCES users(id),
            delta         INTEGER NOT NULL,
            balance_after INTEGER NOT NULL,
            reason        TEXT    NOT NULL,
            created_at    TEXT    NOT NULL
        );
        CREATE INDEX ix_ledger_user ON chip_ledger(user_id, round_id);
        """,
        // 2: rounds played and won, kept on the account by each settlement (public and private
        // tables apart); public rounds settled before now are counted once from the ledger.
        """
        ALTER TABLE users ADD COLUMN games_played   INTEGER NOT NULL DEFAULT 0 CHECK (games_played >= 0);
        ALTER TABLE users ADD COLUMN games_won      INTEGER NOT NULL DEFAULT 0 CHECK (games_won >= 0 AND games_won <= games_played);
        ALTER TABLE users ADD COLUMN private_played INTEGER NOT NULL DEFAULT 0 CHECK (private_played >= 0);
        ALTER TABLE users ADD COLUMN private_won    INTEGER NOT NULL DEFAULT 0 CHECK (private_won >= 0 AND private_won <= private_played);
        UPDATE users SET
            games_played = (SELECT COUNT(*) FROM (SELECT 1 FROM chip_ledger l WHERE l.user_id = users.id
                AND l.reason NOT IN ('sign-up', 'free-coins', 'bot-refill', 'gift') GROUP BY l.round_id)),
            games_won = (SELECT COUNT(*) FROM (SELECT 1 FROM chip_ledger l WHERE l.user_id = users.id
                AND l.reason NOT IN ('sign-up', 'free-coins', 'bot-refill', 'gift') GROUP BY l.round_id HAVING SUM(l.delta) > 0));
        CREATE INDEX ix_users_chips ON users(chips DESC, id) WHERE kind <> 'bot';
        """,
        // 3: buddies, their requests, blocks and table invitations. A pair of buddies is one row
        // (the lower id first); a request is one row per sender and receiver with its opaque token.
        """
        CREATE TABLE buddy_requests (
            sender_id   INTEGER NOT NULL REFERENCES users(id),
            receiver_id INTEGER NOT NULL REFERENCES users(id),
            token       TEXT    NOT NULL UNIQUE,
            created_at  TEXT    NOT NULL,
            PRIMARY KEY (sender_id, receiver_id),
            CHECK (sender_id <> receiver_id)
        );
        CREATE INDEX ix_buddy_requests_receiver ON buddy_requests(receiver_id, created_at);
        CREATE TABLE buddies (
            low_id     INTEGER NOT NULL REFERENCES users(id),
            high_id    INTEGER NOT NULL REFERENCES users(id),
            created_at TEXT    NOT NULL,
            PRIMARY KEY (low_id, high_id),
            CHECK (low_id < high_id)
        );
        CREATE INDEX ix_buddies_high ON buddies(high_id);
        CREATE TABLE blocks (
            blocker_id INTEGER NOT NULL REFERENCES users(id),
            blocked_id INTEGER NOT NULL REFERENCES users(id),
            created_at TEXT    NOT NULL,
            PRIMARY KEY (blocker_id, blocked_id),
            CHECK (blocker_id <> blocked_id)
        );
        CREATE INDEX ix_blocks_blocked ON blocks(blocked_id);
        CREATE TABLE table_invitations (
            inviter_id INTEGER NOT NULL REFERENCES users(id),
            invitee_id INTEGER NOT NULL REFERENCES users(id),
            table_id   TEXT    NOT NULL,
            expires_at INTEGER NOT NULL,
            PRIMARY KEY (inviter_id, invitee_id),
            CHECK (inviter_id <> invitee_id)
        );
        CREATE INDEX ix_invitations_invitee ON table_invitations(invitee_id, table_id);
        """,
        // 4: rewarded-video views: a ticket per view, completed when the server saw it last its
        // length, spent by the one free-coin claim it pays for.
        """
        CREATE TABLE rewarded_views (
            ticket        TEXT    PRIMARY KEY,
            user_id       INTEGER NOT NULL REFERENCES users(id),
            started_at    TEXT    NOT NULL,
            completed_at  TEXT    NULL,
            spent_at      TEXT    NULL
        );
        CREATE INDEX ix_rewarded_views_user ON rewarded_views(user_id, completed_at) WHERE spent_at IS NULL;
        """,
        // 5: one row per settled round, claimed first in the settlement's transaction, so a round
        // settled again (a retry, the journal after a restart) pays nothing twice. Rounds settled
        // before now are claimed from the ledger.
        """
        CREATE TABLE round_settlements (
            round_id   TEXT PRIMARY KEY,
            settled_at TEXT NOT NULL
        );
        INSERT INTO round_settlements(round_id, settled_at)
            SELECT round_id, MIN(created_at) FROM chip_ledger GROUP BY round_id;
        """,
        // 6: the push mailbox: registered devices (bound to the account that signed in last on
        // them) and the messages queued per device until it fetches them.
        """
        CREATE TABLE push_devices (
            token       TEXT    PRIMARY KEY,
            user_id     INTEGER NULL REFERENCES users(id),
            created_at  TEXT    NOT NULL
        );
        CREATE INDEX ix_push_devices_user ON push_devices(user_id) WHERE user_id IS NOT NULL;
        CREATE TABLE push_messages (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            token       TEXT    NOT NULL REFERENCES push_devices(token),
            payload     TEXT    NOT NULL,
            created_at  TEXT    NOT NULL
        );
        CREATE INDEX ix_push_messages_token ON push_messages(token, id);
        """,
        // 7: what the sweeps of rows made from outside input need: when an account and a push
        // device were last used, and the ages of views and messages.
        """
        ALTER TABLE users ADD COLUMN last_seen_at TEXT NULL;
        UPDATE users SET last_seen_at = created_at;
        CREATE INDEX ix_users_unused_guests ON users(last_seen_at) WHERE kind = 'guest' AND games_played = 0 AND private_played = 0;
        ALTER TABLE push_devices ADD COLUMN seen_at TEXT NULL;
        UPDATE push_devices SET seen_at = created_at;
        CREATE INDEX ix_push_devices_seen ON push_devices(seen_at);
        CREATE INDEX ix_push_messages_created ON push_messages(created_at);
        CREATE INDEX ix_rewarded_views_started ON rewarded_views(started_at);
        """,
        // 8: the accounts of the server's own sign-in provider: per kind and e-mail address (as
        // compared: trimmed, lower case) the provider's user id and the password's salted hash.
        """
        CREATE TABLE provider_credentials (
            kind          TEXT NOT NULL,
            email_key     TEXT NOT NULL,
            provider_id   TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            created_at    TEXT NOT NULL,
            seen_at       TEXT NOT NULL,
            PRIMARY KEY (kind, email_key)
        );
        CREATE INDEX ix_provider_credentials_seen ON provider_credentials(seen_at);
        """,
    ];

    /// <summary>The schema version this build migrates to.</summary>
    public static int LatestVersion => Migrations.Length;

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteDatabase(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
        }
        Migrate(connection);
    }

    public int SchemaVersion
    {
        get
        {
            using var connection = Open();
            return ReadVersion(connection);
        }
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        pragmas.CommandText = "PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL;";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Runs one write (usually a transaction) with the single writer's turn held. SQLite calls block
    /// (on a locked file, for as long as the busy timeout): they run on the thread pool, never on
    /// the caller's thread, which may be a socket's receive loop that must go on reading pongs.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, T> work)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(() =>
            {
                using var connection = Open();
                return work(connection);
            }).ConfigureAwait(false);
        }
        catch
        {
            Metrics.VelloraMetrics.StorageFailures.Add(1, SqliteTag, WriteTag);
            throw;
        }
        finally
        {
            _writeGate.Release();
            Metrics.VelloraMetrics.StorageDuration.Record(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds, SqliteTag, WriteTag);
        }
    }

    /// <summary>
    /// Why a writer could not start now (null if it could): takes the write lock and drops it at
    /// once, waiting at most <paramref name="wait"/>. The reason names the SQLite error, never the path.
    /// </summary>
    public string? WriteProblem(TimeSpan wait)
    {
        try
        {
            // Its own short timeout (the driver's busy wait and retries follow it), unpooled so it stays its own.
            var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString)
                { DefaultTimeout = seconds, Pooling = false }.ToString());
            connection.Open();
            using var probe = connection.CreateCommand();
            probe.CommandText = "BEGIN IMMEDIATE;";
            probe.ExecuteNonQuery();
            probe.CommandText = "ROLLBACK;";
            probe.ExecuteNonQuery();
            return null;
        }
        catch (SqliteException e)
        {
            return $"SQLite error {e.SqliteErrorCode} ({e.SqliteExtendedErrorCode})";
        }
    }

    /// <summary>Runs one read, on the thread pool as a write is.</summary>
    public Task<T> ReadAsync<T>(Func<SqliteConnection, T> work) => Task.Run(() =>
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            using var connection = Open();
            return work(connection);
        }
        catch
        {
            Metrics.VelloraMetrics.StorageFailures.Add(1, SqliteTag, ReadTag);
            throw;
        }
        finally
        {
            Metrics.VelloraMetrics.StorageDuration.Record(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds, SqliteTag, ReadTag);
        }
    });

    private static readonly KeyValuePair<string, object?> SqliteTag = new("store", "sqlite");
    private static readonly KeyValuePair<string, object?> ReadTag = new("operation", "read");
    private static readonly KeyValuePair<string, object?> WriteTag = new("operation", "write");

    private static void Migrate(SqliteConnection connection)
    {
        using (var create = connection.CreateCommand())
        {
            create.CommandText = "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);";
            create.ExecuteNonQuery();
        }
        var version = ReadVersion(connection);
        for (var next = version; next < Migrations.Length; next++)
        {
            using var transaction = connection.BeginTransaction();
            using var step = connection.CreateCommand();
            step.Transaction = transaction;
            step.CommandText = Migrations[next] + "\nDELETE FROM schema_version; INSERT INTO schema_version(version) VALUES ($v);";
            step.Parameters.AddWithValue("$v", next + 1);
            step.ExecuteNonQuery();
            transaction.Commit();
        }
    }

    private static int ReadVersion(SqliteConnection connection)
    {
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version;";
        return Convert.ToInt32(read.ExecuteScalar());
    }

    public void Dispose()
    {
        _writeGate.Dispose();
        using var forPool = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(forPool);
    }
}
