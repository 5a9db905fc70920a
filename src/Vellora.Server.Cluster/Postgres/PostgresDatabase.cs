using Npgsql;
using Vellora.Server.Storage;

namespace Vellora.Server.Cluster.Postgres;

/// <summary>
/// The PostgreSQL database of accounts, the chip ledger, round settlements and everything else a
/// player keeps (buddies, invitations, rewarded views, the push mailbox, uploaded pictures): a pooled data
/// source, and the schema it creates and migrates itself on first use (an empty database is
/// enough). Nodes starting together migrate one at a time under an advisory lock. The connection
/// string holds a password: it is never logged; <see cref="Describe"/> names the server without it.
/// </summary>
public sealed class PostgresDatabase : IAsyncDisposable, IDisposable
{
    // Any constant both nodes agree on; it only names the lock the migrations take.
    private const long MigrationLock = 0x56656C6C6F7261;

    private static readonly string[] Migrations =
    [
        // 1: accounts, the chip ledger and one row per settled round.
        """
        CREATE TABLE users (
            id             BIGINT  GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            kind           TEXT    NOT NULL,
            provider_id    TEXT    NULL,
            device_hash    TEXT    NULL,
            user_name      TEXT    NOT NULL,
            first_name     TEXT    NOT NULL DEFAULT '',
            last_name      TEXT    NOT NULL DEFAULT '',
            email          TEXT    NOT NULL DEFAULT '',
            picture        TEXT    NOT NULL DEFAULT '',
            region         TEXT    NOT NULL DEFAULT '',
            chips          BIGINT  NOT NULL CHECK (chips >= 0),
            bonus_chips    BIGINT  NOT NULL DEFAULT 0 CHECK (bonus_chips >= 0),
            last_bonus_at  TIMESTAMPTZ NULL,
            created_at     TIMESTAMPTZ NOT NULL,
            games_played   INTEGER NOT NULL DEFAULT 0 CHECK (games_played >= 0),
            games_won      INTEGER NOT NULL DEFAULT 0 CHECK (games_won >= 0 AND games_won <= games_played),
            private_played INTEGER NOT NULL DEFAULT 0 CHECK (private_played >= 0),
            private_won    INTEGER NOT NULL DEFAULT 0 CHECK (private_won >= 0 AND private_won <= private_played)
        );
        CREATE UNIQUE INDEX ux_users_device   ON users(device_hash)       WHERE device_hash IS NOT NULL;
        CREATE UNIQUE INDEX ux_users_provider ON users(kind, provider_id) WHERE provider_id IS NOT NULL;
        CREATE INDEX ix_users_chips ON users(chips DESC, id) WHERE kind <> 'bot';
        CREATE TABLE chip_ledger (
            id            BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            round_id      TEXT   NOT NULL,
            user_id       BIGINT NOT NULL REFERENCES users(id),
            delta         BIGINT NOT NULL,
            balance_after BIGINT NOT NULL,
            reason        TEXT   NOT NULL,
            created_at    TIMESTAMPTZ NOT NULL
        );
        CREATE INDEX ix_ledger_user  ON chip_ledger(user_id, round_id);
        CREATE INDEX ix_ledger_round ON chip_ledger(round_id);
        CREATE TABLE round_settlements (
            round_id   TEXT PRIMARY KEY,
            settled_at TIMESTAMPTZ NOT NULL
        );
        """,
        // 2: what else a player keeps, so every node sees the same: buddies (a pair is one row, the
        // lower id first), their requests (one per sender and receiver, with its opaque token),
        // blocks, table invitations, rewarded-video views and the push mailbox.
        """
        CREATE TABLE buddy_requests (
            sender_id   BIGINT NOT NULL REFERENCES users(id),
            receiver_id BIGINT NOT NULL REFERENCES users(id),
            token       TEXT   NOT NULL UNIQUE,
            created_at  TIMESTAMPTZ NOT NULL,
            PRIMARY KEY (sender_id, receiver_id),
            CHECK (sender_id <> receiver_id)
        );
        CREATE INDEX ix_buddy_requests_receiver ON buddy_requests(receiver_id, created_at);
        CREATE TABLE buddies (
            low_id     BIGINT NOT NULL REFERENCES users(id),
            high_id    BIGINT NOT NULL REFERENCES users(id),
            created_at TIMESTAMPTZ NOT NULL,
            PRIMARY KEY (low_id, high_id),
            CHECK (low_id < high_id)
        );
        CREATE INDEX ix_buddies_high ON buddies(high_id);
        CREATE TABLE blocks (
            blocker_id BIGINT NOT NULL REFERENCES users(id),
            blocked_id BIGINT NOT NULL REFERENCES users(id),
            created_at TIMESTAMPTZ NOT NULL,
            PRIMARY KEY (blocker_id, blocked_id),
            CHECK (blocker_id <> blocked_id)
        );
        CREATE INDEX ix_blocks_blocked ON blocks(blocked_id);
        CREATE TABLE table_invitations (
            inviter_id BIGINT NOT NULL REFERENCES users(id),
            invitee_id BIGINT NOT NULL REFERENCES users(id),
            table_id   TEXT   NOT NULL,
            expires_at BIGINT NOT NULL,
            PRIMARY KEY (inviter_id, invitee_id),
            CHECK (inviter_id <> invitee_id)
        );
        CREATE INDEX ix_invitations_invitee ON table_invitations(invitee_id, table_id);
        CREATE TABLE rewarded_views (
            ticket       TEXT   PRIMARY KEY,
            user_id      BIGINT NOT NULL REFERENCES users(id),
            started_at   TIMESTAMPTZ NOT NULL,
            completed_at TIMESTAMPTZ NULL,
            spent_at     TIMESTAMPTZ NULL
        );
        CREATE INDEX ix_rewarded_views_user ON rewarded_views(user_id, completed_at) WHERE spent_at IS NULL;
        CREATE INDEX ix_ledger_user_reason ON chip_ledger(user_id, reason, created_at);
        CREATE TABLE push_devices (
            token      TEXT   PRIMARY KEY,
            user_id    BIGINT NULL REFERENCES users(id),
            created_at TIMESTAMPTZ NOT NULL
        );
        CREATE INDEX ix_push_devices_user ON push_devices(user_id) WHERE user_id IS NOT NULL;
        CREATE TABLE push_messages (
            id         BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            token      TEXT   NOT NULL REFERENCES push_devices(token),
            payload    TEXT   NOT NULL,
            created_at TIMESTAMPTZ NOT NULL
        );
        CREATE INDEX ix_push_messages_token ON push_messages(token, id);
        """,
        // 3: uploaded pictures, so every node serves and accepts a picture uploaded through any of them.
        """
        CREATE TABLE images (
            name       TEXT    PRIMARY KEY,
            bytes      BYTEA   NOT NULL,
            size       INTEGER NOT NULL CHECK (size >= 0),
            created_at TIMESTAMPTZ NOT NULL
        );
        CREATE INDEX ix_images_created ON images(created_at);
        """,
        // 4: what the sweeps of rows made from outside input need: when an account and a push
        // device were last used, and the ages of views and messages.
        """
        ALTER TABLE users ADD COLUMN last_seen_at TIMESTAMPTZ NULL;
        UPDATE users SET last_seen_at = created_at;
        CREATE INDEX ix_users_unused_guests ON users(last_seen_at) WHERE kind = 'guest' AND games_played = 0 AND private_played = 0;
        ALTER TABLE push_devices ADD COLUMN seen_at TIMESTAMPTZ NULL;
        UPDATE push_devices SET seen_at = created_at;
        CREATE INDEX ix_push_devices_seen ON push_devices(seen_at);
        CREATE INDEX ix_push_messages_created ON push_messages(created_at);
        CREATE INDEX ix_rewarded_views_started ON rewarded_views(started_at);
        """,
        // 5: the accounts of the server's own sign-in provider: per kind and e-mail address (as
        // compared: trimmed, lower case) the provider's user id and the password's salted hash.
        """
        CREATE TABLE provider_credentials (
            kind          TEXT NOT NULL,
            email_key     TEXT NOT NULL,
            provider_id   TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            created_at    TIMESTAMPTZ NOT NULL,
            seen_at       TIMESTAMPTZ NOT NULL,
            PRIMARY KEY (kind, email_key)
        );
        CREATE INDEX ix_provider_credentials_seen ON provider_credentials(seen_at);
        """,
        // 6: views started in the same instant still have an order, so the cap drops the oldest.
        """
        ALTER TABLE rewarded_views ADD COLUMN seq BIGSERIAL;
        """,
    ];

    private readonly NpgsqlDataSource _source;
    private readonly SemaphoreSlim _migrated = new(1, 1);
    private bool _ready;

    public PostgresDatabase(string connectionString)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        Description = Describe(connectionString);
        _source = NpgsqlDataSource.Create(connectionString);
        PoolSize = new NpgsqlConnectionStringBuilder(connectionString).MaxPoolSize;
    }

    /// <summary>The schema version this build migrates to.</summary>
    public static int LatestVersion => Migrations.Length;

    /// <summary>The server and database the connection string names, without password or other secrets.</summary>
    public string Description { get; }

    /// <summary>"Host=…;Port=…;Database=…;Username=…" of a connection string; never its password.</summary>
    public static string Describe(string connectionString)
    {
        try
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            return $"Host={b.Host};Port={b.Port};Database={b.Database};Username={b.Username}";
        }
        catch (ArgumentException)
        {
            return "(a connection string that cannot be read)";
        }
    }

    /// <summary>The connection string with this pool size.</summary>
    public static string WithPool(string connectionString, int poolSize) =>
        new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = poolSize, MinPoolSize = 0 }.ConnectionString;

    /// <summary>The most connections this bank opens.</summary>
    public int PoolSize { get; }

    /// <summary>
    /// PostgreSQL's connection limit for clients like us (max_connections less the reserved ones)
    /// and the client connections open now, this one included.
    /// </summary>
    public async Task<(int Limit, int InUse)> ConnectionRoomAsync()
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var command = new NpgsqlCommand(
            "SELECT current_setting('max_connections')::int - current_setting('superuser_reserved_connections')::int, "
            + "(SELECT count(*)::int FROM pg_stat_activity WHERE backend_type = 'client backend');", c);
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        await reader.ReadAsync().ConfigureAwait(false);
        return (reader.GetInt32(0), reader.GetInt32(1));
    }

    /// <summary>True when the text reads as a connection string (its content is never shown).</summary>
    public static bool IsValidConnectionString(string connectionString)
    {
        try
        {
            _ = new NpgsqlConnectionStringBuilder(connectionString);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>An open connection, the schema migrated first.</summary>
    public async Task<NpgsqlConnection> OpenAsync()
    {
        if (!Volatile.Read(ref _ready)) await MigrateAsync().ConfigureAwait(false);
        return await _source.OpenConnectionAsync().ConfigureAwait(false);
    }

    public async Task<int> SchemaVersionAsync()
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        await using var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version;", c);
        return Convert.ToInt32(await read.ExecuteScalarAsync().ConfigureAwait(false));
    }

    /// <summary>Creates or brings the schema up to date; safe to call from several nodes at once.</summary>
    public async Task MigrateAsync()
    {
        await _migrated.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_ready) return;
            await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
            await using var transaction = await c.BeginTransactionAsync().ConfigureAwait(false);
            await Run(c, transaction, $"SELECT pg_advisory_xact_lock({MigrationLock});").ConfigureAwait(false);
            await Run(c, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);").ConfigureAwait(false);
            await using (var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version;", c, transaction))
            {
                var version = Convert.ToInt32(await read.ExecuteScalarAsync().ConfigureAwait(false));
                for (var next = version; next < Migrations.Length; next++)
                {
                    await Run(c, transaction, Migrations[next]).ConfigureAwait(false);
                    await using var mark = new NpgsqlCommand("DELETE FROM schema_version; INSERT INTO schema_version(version) VALUES (@v);", c, transaction);
                    mark.Parameters.AddWithValue("v", next + 1);
                    await mark.ExecuteNonQueryAsync().ConfigureAwait(false);
                }
            }
            await transaction.CommitAsync().ConfigureAwait(false);
            Volatile.Write(ref _ready, true);
        }
        finally
        {
            _migrated.Release();
        }
    }

    private static async Task Run(NpgsqlConnection c, NpgsqlTransaction transaction, string sql)
    {
        await using var command = new NpgsqlCommand(sql, c, transaction);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public ValueTask DisposeAsync()
    {
        _migrated.Dispose();
        return _source.DisposeAsync();
    }

    public void Dispose()
    {
        _migrated.Dispose();
        _source.Dispose();
    }
}
