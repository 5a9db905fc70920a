/*
 * Gives the operator console its reads and writes over one SQLite database, and answers whether an
 * account is suspended. Public methods pass a callback to the shared database object's read or
 * write call, and the private helpers work on the connection that callback receives. Changes to
 * chips and suspensions open a transaction, make the change, add an audit row and commit last, so
 * leaving early or throwing keeps neither. Chip movements also claim an id in the settlements
 * table, which is why the round queries filter them out again. Settled rounds' dice are stored as
 * JSON text for a limited time and turned into readable lines when a player is shown.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Vellora.Server.Storage;

namespace Vellora.Server.Admin;

/// <summary>Whether an account may sign in; the console's suspensions answer it.</summary>
public interface IAccountSuspensions
{
    Task<bool> IsSuspendedAsync(long userId);
}

/// <summary>
/// What the console reads and writes in the SQLite file: player lookups, the operator's own chip
/// movements (a ledger row of their own kind, in one transaction with their audit row), the
/// suspensions, and the audit of every action with the operator's note. Its two tables are its
/// own and are made when missing, apart from the game's schema versions.
/// </summary>
public sealed class AdminStore : IAccountSuspensions, Game.IRoundArchive
{
    /// <summary>How long a round's dice are kept for the console.</summary>
    public static readonly TimeSpan RevealKeep = TimeSpan.FromDays(7);

    /// <summary>
    /// These two strings are stored in ledger rows and also filter them out in RecentRounds. If one
    /// changes, rows already written under the old text would start to show up there as played
    /// rounds.
    /// </summary>
    public const string CreditReason = "operator-credit";
    public const string DebitReason = "operator-debit";
    /// <summary>
    /// Serves as the query's page size and is also sent out as pageRows, from which the console
    /// script works out the number of pages.
    /// </summary>
    public const int LedgerPageRows = 25;

    private readonly SqliteDatabase _db;
    /// <summary>
    /// Source of the current time for every stamp written here and for the cutoff of kept dice.
    /// </summary>
    private readonly TimeProvider _clock;

    public AdminStore(SqliteDatabase db, TimeProvider clock)
    {
        _db = db;
        _clock = clock;
        // The tables are created synchronously on a connection of their own, so they exist before
        // any method can run. IF NOT EXISTS makes this harmless on every later start, but it also
        // means that editing a column here does not alter a table that is already there.
        using var c = db.Open();
        using var create = c.CreateCommand();
        create.CommandText = """
            CREATE TABLE IF NOT EXISTS admin_audit (
                id        INTEGER PRIMARY KEY AUTOINCREMENT,
                at        TEXT    NOT NULL,
                action    TEXT    NOT NULL,
                user_id   INTEGER NULL,
                detail    TEXT    NOT NULL,
                note      TEXT    NOT NULL,
                address   TEXT    NOT NULL
            );
            CREATE INDEX IF NOT EXISTS ix_admin_audit_user ON admin_audit(user_id, id);
            CREATE TABLE IF NOT EXISTS round_reveals (
                round_id  TEXT    PRIMARY KEY,
                at        TEXT    NOT NULL,
                reveal    TEXT    NOT NULL
            );
            CREATE INDEX IF NOT EXISTS ix_round_reveals_at ON round_reveals(at);
            CREATE TABLE IF NOT EXISTS account_suspensions (
                user_id   INTEGER PRIMARY KEY REFERENCES users(id),
                since     TEXT    NOT NULL,
                note      TEXT    NOT NULL
            );
            """;
        create.ExecuteNonQuery();
    }

    /// <summary>Keeps a settled round's reveal; those older than <see cref="RevealKeep"/> go in the same write.</summary>
    public Task KeepAsync(Vellora.Protocol.Messages.RoundRevealMessage reveal) => _db.WriteAsync(c =>
    {
        using var keep = c.CreateCommand();
        // A second reveal for the same round is ignored and the first one stays. The age test
        // compares text, so it depends on Ledger.Stamp giving strings that sort in time order.
        // With seven days kept, a write at noon on day 10 removes rows stamped before noon on day
        // 3.
        keep.CommandText = """
            INSERT OR IGNORE INTO round_reveals(round_id, at, reveal) VALUES ($r, $t, $j);
            DELETE FROM round_reveals WHERE at < $old;
            """;
        var now = _clock.GetUtcNow();
        keep.Parameters.AddWithValue("$r", reveal.RoundId);
        keep.Parameters.AddWithValue("$t", Ledger.Stamp(now));
        keep.Parameters.AddWithValue("$j", reveal.ToJson().ToJsonString());
        keep.Parameters.AddWithValue("$old", Ledger.Stamp(now - RevealKeep));
        return keep.ExecuteNonQuery();
    });

    public Task<bool> IsSuspendedAsync(long userId) => _db.ReadAsync(c =>
    {
        using var q = c.CreateCommand();
        // The row's presence is the whole state: lifting a suspension deletes it. An unknown user
        // id has no row either and therefore gives false.
        q.CommandText = "SELECT 1 FROM account_suspensions WHERE user_id = $u;";
        q.Parameters.AddWithValue("$u", userId);
        return q.ExecuteScalar() is not null;
    });

    /// <summary>Players whose id is the text, or whose name contains it; people first, at most 20.</summary>
    public Task<JsonArray> FindAsync(string text) => _db.ReadAsync(c =>
    {
        using var q = c.CreateCommand();
        // Each ORDER BY test yields 0 or 1. The exact id comes first through DESC, then non-bots
        // (0) before bots (1), then the lowest id. Searching "12" thus puts player 12 above
        // players with 12 in their name.
        q.CommandText = """
            SELECT id, user_name, kind, chips FROM users
            WHERE id = $id OR user_name LIKE $like ESCAPE '\'
            ORDER BY (id = $id) DESC, (kind = 'bot'), id LIMIT 20;
            """;
        // Text that is not a whole number is bound as -1, which leaves the name match to do the
        // work.
        q.Parameters.AddWithValue("$id", long.TryParse(text.Trim(), out var id) ? id : -1);
        // The backslash has to be escaped first, or the ones added for % and _ would be doubled
        // and stop escaping. "a_b" becomes "%a\_b%" and matches a literal underscore. Blank text
        // becomes "%%", which matches every name, so the first 20 players come back.
        q.Parameters.AddWithValue("$like", "%" + text.Trim().Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%");
        var found = new JsonArray();
        using var r = q.ExecuteReader();
        while (r.Read())
            found.Add(new JsonObject { ["id"] = r.GetInt64(0), ["name"] = r.GetString(1), ["kind"] = r.GetString(2), ["chips"] = r.GetInt64(3) });
        return found;
    });

    /// <summary>One player as the console shows them, with a page of the ledger (newest first); null if there is none.</summary>
    public Task<JsonObject?> PlayerAsync(long userId, int page) => _db.ReadAsync(c =>
    {
        using var q = c.CreateCommand();
        // Columns are read by position below, so a new one belongs at the end of the list, or
        // every later index must move with it.
        q.CommandText = """
            SELECT u.id, u.user_name, u.kind, u.chips, u.bonus_chips, u.created_at, u.last_seen_at,
                   u.games_played, u.games_won, u.private_played, u.private_won,
                   (SELECT COUNT(*) FROM buddies b WHERE b.low_id = u.id OR b.high_id = u.id),
                   (SELECT COUNT(*) FROM blocks k WHERE k.blocker_id = u.id),
                   (SELECT COUNT(*) FROM blocks k WHERE k.blocked_id = u.id),
                   (SELECT since FROM account_suspensions s WHERE s.user_id = u.id),
                   (SELECT COUNT(*) FROM chip_ledger l WHERE l.user_id = u.id)
            FROM users u WHERE u.id = $u;
            """;
        q.Parameters.AddWithValue("$u", userId);
        JsonObject player;
        // The block closes this reader before the helpers run their own queries on the same
        // connection.
        using (var r = q.ExecuteReader())
        {
            // Ends here for an unknown id, so the helpers below can count on the user row having
            // been found.
            if (!r.Read()) return null;
            player = new JsonObject
            {
                ["id"] = r.GetInt64(0), ["name"] = r.GetString(1), ["kind"] = r.GetString(2),
                ["chips"] = r.GetInt64(3), ["bonusChips"] = r.GetInt64(4), ["createdAt"] = r.GetString(5),
                ["lastSeenAt"] = r.IsDBNull(6) ? null : r.GetString(6),
                ["gamesPlayed"] = r.GetInt64(7), ["gamesWon"] = r.GetInt64(8),
                ["privatePlayed"] = r.GetInt64(9), ["privateWon"] = r.GetInt64(10),
                ["buddies"] = r.GetInt64(11), ["blocks"] = r.GetInt64(12), ["blockedBy"] = r.GetInt64(13),
                ["suspendedSince"] = r.IsDBNull(14) ? null : r.GetString(14),
                ["ledgerRows"] = r.GetInt64(15), ["page"] = page, ["pageRows"] = LedgerPageRows,
            };
        }
        player["signInKinds"] = SignInKinds(c, userId, (string)player["kind"]!);
        player["ledger"] = LedgerPage(c, userId, page);
        player["recentRounds"] = RecentRounds(c, userId);
        player["audit"] = Audit(c, userId, 20);
        return player;
    });

    /// <summary>
    /// Starts with the account's own kind and adds a second entry when credentials match both
    /// provider id and kind. An account of kind "x" with a password gives "x" and "x (password)";
    /// without one, just "x".
    /// </summary>
    private static JsonArray SignInKinds(SqliteConnection c, long userId, string kind)
    {
        // The account's own kind, and the server's password sign-in when the provider id has one.
        using var q = c.CreateCommand();
        q.CommandText = """
            SELECT DISTINCT p.kind FROM provider_credentials p JOIN users u ON u.provider_id = p.provider_id AND u.kind = p.kind
            WHERE u.id = $u;
            """;
        q.Parameters.AddWithValue("$u", userId);
        var kinds = new JsonArray(kind);
        using var r = q.ExecuteReader();
        while (r.Read()) kinds.Add(r.GetString(0) + " (password)");
        return kinds;
    }

    private static JsonArray LedgerPage(SqliteConnection c, long userId, int page)
    {
        using var q = c.CreateCommand();
        q.CommandText = """
            SELECT id, round_id, delta, balance_after, reason, created_at FROM chip_ledger
            WHERE user_id = $u ORDER BY id DESC LIMIT $n OFFSET $o;
            """;
        q.Parameters.AddWithValue("$u", userId);
        q.Parameters.AddWithValue("$n", LedgerPageRows);
        // Pages count from 0, so page 2 skips 50 rows and shows the 51st to 75th newest. Negative
        // pages are treated as page 0, the cast to long keeps a huge page number from overflowing
        // int, and a page past the end gives an empty array.
        q.Parameters.AddWithValue("$o", (long)Math.Max(0, page) * LedgerPageRows);
        var rows = new JsonArray();
        using var r = q.ExecuteReader();
        while (r.Read())
            rows.Add(new JsonObject
            {
                ["id"] = r.GetInt64(0), ["round"] = r.GetString(1), ["delta"] = r.GetInt64(2),
                ["balanceAfter"] = r.GetInt64(3), ["reason"] = r.GetString(4), ["at"] = r.GetString(5),
            });
        return rows;
    }

    private static JsonArray RecentRounds(SqliteConnection c, long userId)
    {
        using var q = c.CreateCommand();
        // Adds up a player's ledger rows per round: -100 and +190 show as a net of 90. The
        // settlements join drops ids that were never settled. Operator movements do have a
        // settlement row, so only the reason filter keeps them out. The reveal is a LEFT JOIN
        // because its row may have expired; the round is then still listed, with null dice. Since
        // round_id is the key of round_reveals, MAX merely picks the single reveal under GROUP BY.
        q.CommandText = """
            SELECT l.round_id, SUM(l.delta), MAX(l.created_at), MAX(v.reveal) FROM chip_ledger l
            JOIN round_settlements s ON s.round_id = l.round_id
            LEFT JOIN round_reveals v ON v.round_id = l.round_id
            WHERE l.user_id = $u AND l.reason NOT IN ('sign-up', 'free-coins', 'bot-refill', 'gift', $credit, $debit)
            GROUP BY l.round_id ORDER BY MAX(l.id) DESC LIMIT 10;
            """;
        q.Parameters.AddWithValue("$u", userId);
        q.Parameters.AddWithValue("$credit", CreditReason);
        q.Parameters.AddWithValue("$debit", DebitReason);
        var rows = new JsonArray();
        using var r = q.ExecuteReader();
        while (r.Read())
            rows.Add(new JsonObject
            {
                ["round"] = r.GetString(0), ["net"] = r.GetInt64(1), ["at"] = r.GetString(2),
                ["dice"] = r.IsDBNull(3) ? null : Dice(r.GetString(3)),
            });
        return rows;
    }

    // "seat 0: 6 3 | seat 2: 1 …" and the seed, which the player's own check uses.
    private static JsonObject Dice(string json)
    {
        // Reads back the JSON text that KeepAsync stored, so reveals already in the table must
        // stay readable when the message's format changes.
        var reveal = Vellora.Protocol.Messages.RoundRevealMessage.Read(JsonNode.Parse(json)!.AsObject());
        // Sorts by seat, then by roll number, so the stored order does not matter. Seat 2 rolling
        // 1, then seat 0 with roll 2 = 3 and roll 1 = 6, gives "seat 0: 6 3 | seat 2: 1". Missing
        // rolls give no seats at all.
        var bySeat = (reveal.Rolls ?? []).GroupBy(d => d.Seat).OrderBy(g => g.Key)
            .Select(g => $"seat {g.Key}: {string.Join(" ", g.OrderBy(d => d.Number).Select(d => d.Die))}");
        return new JsonObject
        {
            ["rolls"] = string.Join(" | ", bySeat), ["seed"] = reveal.Seed, ["commitment"] = reveal.Commitment,
            ["firstSeat"] = reveal.FirstSeat,
        };
    }

    /// <summary>
    /// Newest audit rows first, for one player or, when userId is null, for everyone, including
    /// rows tied to no player. The address is stored with each row but is not among the columns
    /// returned.
    /// </summary>
    private static JsonArray Audit(SqliteConnection c, long? userId, int rows)
    {
        using var q = c.CreateCommand();
        q.CommandText = userId is null
            ? "SELECT id, at, action, user_id, detail, note FROM admin_audit ORDER BY id DESC LIMIT $n;"
            : "SELECT id, at, action, user_id, detail, note FROM admin_audit WHERE user_id = $u ORDER BY id DESC LIMIT $n;";
        // The query for everyone has no $u, so the 0 bound here plays no part in it.
        q.Parameters.AddWithValue("$u", userId ?? 0);
        q.Parameters.AddWithValue("$n", rows);
        var list = new JsonArray();
        using var r = q.ExecuteReader();
        while (r.Read())
            list.Add(new JsonObject
            {
                ["id"] = r.GetInt64(0), ["at"] = r.GetString(1), ["action"] = r.GetString(2),
                ["user"] = r.IsDBNull(3) ? null : r.GetInt64(3), ["detail"] = r.GetString(4), ["note"] = r.GetString(5),
            });
        return list;
    }

    public Task<JsonArray> RecentAuditAsync(int rows) => _db.ReadAsync(c => Audit(c, null, rows));

    /// <summary>Rounds settled since <paramref name="since"/>.</summary>
    public Task<long> RoundsSettledSinceAsync(DateTimeOffset since) => _db.ReadAsync(c =>
    {
        using var q = c.CreateCommand();
        // MoveChipsAsync also inserts into round_settlements, under ids starting with "admin:".
        // Without the NOT LIKE, each operator credit or debit would count as a settled round. A
        // round settled exactly at the given time is included.
        q.CommandText = "SELECT COUNT(*) FROM round_settlements WHERE settled_at >= $t AND round_id NOT LIKE 'admin:%';";
        q.Parameters.AddWithValue("$t", Ledger.Stamp(since));
        return Convert.ToInt64(q.ExecuteScalar());
    });

    /// <summary>
    /// Moves chips on the operator's word: one ledger row of its own kind and the audit row, in one
    /// transaction. The new balance, or null when the player is missing or a debit would leave less
    /// than <paramref name="held"/> (a boot staked in a running round, which its settlement takes).
    /// </summary>
    public Task<long?> MoveChipsAsync(long userId, long delta, long held, string note, string address) => _db.WriteAsync(c =>
    {
        // Each return before Commit disposes the transaction uncommitted, which rolls back
        // whatever was done in it.
        using var transaction = c.BeginTransaction();
        // Only debits are checked against the held amount, and inside the same transaction that
        // moves the chips. With 500 chips and 200 held, -300 leaves 200 and passes, while -301
        // leaves 199 and returns null. A missing player yields no long from the scalar and also
        // returns null.
        if (delta < 0)
        {
            using var read = c.CreateCommand();
            read.Transaction = transaction;
            read.CommandText = "SELECT chips FROM users WHERE id = $u;";
            read.Parameters.AddWithValue("$u", userId);
            if (read.ExecuteScalar() is not long chips || chips + delta < held) return (long?)null;
        }
        var now = Ledger.Now(_clock);
        // A fresh id for each movement. The "admin:" prefix is what RoundsSettledSinceAsync
        // recognises, so the two must change together.
        var round = "admin:" + Guid.NewGuid().ToString("N");
        // Covers what the check above does not, since credits skip it: a null balance ends the
        // call with nothing committed. A delta of 0 takes the credit branch here and in the audit.
        var balance = Ledger.Apply(c, transaction, userId, delta, round, delta >= 0 ? CreditReason : DebitReason, now);
        if (balance is null) return (long?)null;
        using (var settled = c.CreateCommand())
        {
            // Claimed like a round: the id is spent and can never pay twice.
            settled.Transaction = transaction;
            settled.CommandText = "INSERT INTO round_settlements(round_id, settled_at) VALUES ($r, $t);";
            settled.Parameters.AddWithValue("$r", round);
            settled.Parameters.AddWithValue("$t", now);
            settled.ExecuteNonQuery();
        }
        // Written before Commit, so a failing audit insert undoes the chip movement too. The
        // format always shows the sign: 500 on a balance of 1000 reads "+500 chips, balance 1500",
        // and zero reads "0".
        WriteAudit(c, transaction, now, delta >= 0 ? "credit" : "debit", userId, $"{delta:+#;-#;0} chips, balance {balance}", note, address);
        transaction.Commit();
        return balance;
    });

    /// <summary>Suspends (true) or lifts; false when the player is missing or already so.</summary>
    public Task<bool> SetSuspendedAsync(long userId, bool suspended, string note, string address) => _db.WriteAsync(c =>
    {
        using var transaction = c.BeginTransaction();
        var now = Ledger.Now(_clock);
        using var change = c.CreateCommand();
        change.Transaction = transaction;
        // Selecting from users makes an unknown id insert nothing, and OR IGNORE does the same for
        // an account already suspended, whose first date and note then stay. The delete likewise
        // touches no row when there is no suspension.
        change.CommandText = suspended
            ? "INSERT OR IGNORE INTO account_suspensions(user_id, since, note) SELECT id, $t, $note FROM users WHERE id = $u;"
            : "DELETE FROM account_suspensions WHERE user_id = $u;";
        change.Parameters.AddWithValue("$u", userId);
        change.Parameters.AddWithValue("$t", now);
        change.Parameters.AddWithValue("$note", note);
        // The row count tells a real change from a request that had no effect; the latter returns
        // false and leaves no audit row.
        if (change.ExecuteNonQuery() == 0) return false;
        WriteAudit(c, transaction, now, suspended ? "suspend" : "lift", userId, suspended ? "suspended" : "suspension lifted", note, address);
        transaction.Commit();
        return true;
    });

    /// <summary>An action that changes nothing in this file (unseat, notice, maintenance), audited.</summary>
    public Task AuditAsync(string action, long? userId, string detail, string note, string address) => _db.WriteAsync(c =>
    {
        // The audit row is the only write here. A null userId is allowed, for actions that concern
        // no single player.
        using var transaction = c.BeginTransaction();
        WriteAudit(c, transaction, Ledger.Now(_clock), action, userId, detail, note, address);
        transaction.Commit();
        return 0;
    });

    public Task<bool> ExistsAsync(long userId) => _db.ReadAsync(c =>
    {
        using var q = c.CreateCommand();
        // There is no filter on kind, so a bot's id gives true as well.
        q.CommandText = "SELECT 1 FROM users WHERE id = $u;";
        q.Parameters.AddWithValue("$u", userId);
        return q.ExecuteScalar() is not null;
    });

    /// <summary>People who have a device to push to.</summary>
    public Task<IReadOnlyList<long>> PushableUsersAsync() => _db.ReadAsync(c =>
    {
        using var q = c.CreateCommand();
        // DISTINCT lists someone with three devices once. Devices tied to no user are left out,
        // and GetInt64 could not read their null anyway.
        q.CommandText = "SELECT DISTINCT user_id FROM push_devices WHERE user_id IS NOT NULL;";
        var users = new List<long>();
        using var r = q.ExecuteReader();
        while (r.Read()) users.Add(r.GetInt64(0));
        return (IReadOnlyList<long>)users;
    });

    /// <summary>
    /// Adds the row inside the caller's transaction and leaves the commit to the caller, so that
    /// the action and its audit row stand or fall together.
    /// </summary>
    private static void WriteAudit(SqliteConnection c, SqliteTransaction transaction, string now, string action, long? userId,
        string detail, string note, string address)
    {
        using var audit = c.CreateCommand();
        // Microsoft.Data.Sqlite refuses to run a command on a connection with an open transaction
        // unless the command carries that transaction.
        audit.Transaction = transaction;
        audit.CommandText = """
            INSERT INTO admin_audit(at, action, user_id, detail, note, address) VALUES ($t, $a, $u, $d, $n, $addr);
            """;
        audit.Parameters.AddWithValue("$t", now);
        audit.Parameters.AddWithValue("$a", action);
        // A parameter needs DBNull to store NULL; a plain null value makes the command throw.
        audit.Parameters.AddWithValue("$u", (object?)userId ?? DBNull.Value);
        audit.Parameters.AddWithValue("$d", detail);
        audit.Parameters.AddWithValue("$n", note);
        audit.Parameters.AddWithValue("$addr", address);
        audit.ExecuteNonQuery();
    }
}
