/*
 * Keeps player accounts in SQLite, together with the rewarded views that free coins are claimed
 * against. Reads go through the database's ReadAsync and changes through WriteAsync; the private
 * helpers work on the connection those hand them. Chip amounts change through Ledger.Apply, inside
 * the transaction that holds the related rows. Free coins take three calls in order:
 * StartRewardedViewAsync issues a ticket, EndRewardedViewAsync completes it, and
 * ClaimFreeCoinsAsync spends it. Sign-ins record when an account was last seen, and SweepAsync
 * uses that time to delete guests that were never really used.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Vellora.Server.Storage;

/// <summary>Finds and creates accounts, and the account-level chip grants (sign-up, free coins, bot funds).</summary>
public sealed class AccountStore : IAccountStore
{
    /// <summary>
    /// Select reads these by position, so a new column goes at the end and gets its ordinal there.
    /// COALESCE is needed because provider_id is NULL for guests, and GetString throws on NULL.
    /// </summary>
    private const string Columns =
        "id, kind, user_name, first_name, last_name, email, picture, region, chips, bonus_chips, COALESCE(provider_id, '')";

    private readonly SqliteDatabase _db;
    private readonly TimeProvider _clock;

    public AccountStore(SqliteDatabase db, TimeProvider clock)
    {
        _db = db;
        _clock = clock;
    }

    /// <summary>A guest is known by its device; only a hash of the device id is kept.</summary>
    public static string HashDeviceId(string deviceId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("vellora-device\n" + deviceId)));

    public Task<Account?> GetAsync(long userId) => _db.ReadAsync(c => Select(c, null, "id = $k", userId));

    /// <summary>Finds the guest of this device or makes one with the starting chips.</summary>
    public async Task<Account> SignInGuestAsync(string deviceId, long startingChips, string picture, string region) =>
        (await SignInGuestAsync(deviceId, startingChips, picture, region, static () => true))!;

    /// <summary>
    /// Returns null only when the device is unknown and mayCreate refuses. mayCreate is called just
    /// for an unknown device, so a returning guest is never refused by it or counted by whatever it
    /// counts.
    /// </summary>
    public Task<Account?> SignInGuestAsync(string deviceId, long startingChips, string picture, string region, Func<bool> mayCreate) =>
        _db.WriteAsync(c =>
        {
            var hash = HashDeviceId(deviceId);
            if (Select(c, null, "device_hash = $k", hash) is { } found) return Seen(c, found);
            // The names are left empty here because Create fills them in when nameFromId is true.
            return mayCreate()
                ? Create(c, new NewAccount("guest", null, hash, "", "", "", "", picture, region), startingChips, nameFromId: true)
                : null;
        });

    /// <summary>Finds the account of this provider id or makes one; stored names are kept on later sign-ins.</summary>
    public Task<Account> SignInSocialAsync(string kind, string providerId, string userName, string email,
        string picture, string region, long startingChips) =>
        _db.WriteAsync(c =>
        {
            // Both parts identify the account: the same provider id under another kind is a
            // different player.
            var found = Select(c, null, "kind = $k AND provider_id = $p", kind, providerId);
            // For a known account the name, email, picture, region and starting chips passed in
            // are ignored; only the last-seen time changes.
            if (found is not null) return Seen(c, found);
            var (first, last) = SplitName(userName);
            // A provider that gives no name leaves userName empty, and the player then gets a
            // generated one.
            return Create(c, new NewAccount(kind, providerId, null, userName, first, last, email, picture, region),
                startingChips, nameFromId: userName.Length == 0);
        });

    /// <summary>
    /// Only a lookup: unlike SignInSocialAsync it creates nothing and does not touch the last-seen
    /// time.
    /// </summary>
    public Task<Account?> FindSocialAsync(string kind, string providerId) =>
        _db.ReadAsync(c => Select(c, null, "kind = $k AND provider_id = $p", kind, providerId));

    public Task<Account> EnsureBotAsync(string name, string picture, long funds) =>
        _db.WriteAsync(c =>
        {
            // A bot's provider_id is its name, so asking again with the same name finds the same
            // bot. A new bot starts with the full funds and therefore skips the refill below.
            var bot = Select(c, null, "kind = 'bot' AND provider_id = $k", name)
                      ?? Create(c, new NewAccount("bot", name, null, name, name, "", "", picture, ""), funds, false);
            // The refill starts strictly below half and restores the full amount. With funds of
            // 1000, a bot holding 500 is left alone, while one holding 400 is granted 600 and ends
            // at 1000.
            if (bot.Chips >= funds / 2) return bot;
            // A bot that has lost most of its funds is topped up, on the ledger like every other grant.
            using var transaction = c.BeginTransaction();
            var balance = Ledger.Apply(c, transaction, bot.UserId, funds - bot.Chips, "bot-refill:" + bot.UserId,
                "bot-refill", Ledger.Now(_clock))!.Value;
            transaction.Commit();
            // The record was read before the grant, so it is returned with the balance the ledger
            // reports.
            return bot with { Chips = balance };
        });

    /// <summary>Starts a rewarded view: a fresh ticket, timed by this server's clock; the oldest unspent views beyond <paramref name="keep"/> go.</summary>
    public Task<string> StartRewardedViewAsync(long userId, int keep) =>
        _db.WriteAsync(c =>
        {
            // Sixteen random bytes give a ticket of 32 hex characters.
            var ticket = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            using var transaction = c.BeginTransaction();
            using var insert = c.CreateCommand();
            insert.Transaction = transaction;
            // The new row goes in first, so it counts among those kept. The inner query sorts
            // newest first, with rowid breaking ties, skips $keep rows and deletes the rest; LIMIT
            // -1 means no limit and is there because SQLite takes OFFSET only with LIMIT. With
            // keep 3 and three unspent views, the insert makes four and the oldest goes. Completed
            // but unspent views count too.
            insert.CommandText = """
                INSERT INTO rewarded_views(ticket, user_id, started_at) VALUES ($t, $u, $s);
                DELETE FROM rewarded_views WHERE ticket IN (
                    SELECT ticket FROM rewarded_views WHERE user_id = $u AND spent_at IS NULL
                    ORDER BY started_at DESC, rowid DESC LIMIT -1 OFFSET $keep);
                """;
            insert.Parameters.AddWithValue("$t", ticket);
            insert.Parameters.AddWithValue("$u", userId);
            insert.Parameters.AddWithValue("$s", Ledger.Now(_clock));
            // At least one is kept, because zero would delete the ticket just inserted.
            insert.Parameters.AddWithValue("$keep", Math.Max(1, keep));
            insert.ExecuteNonQuery();
            transaction.Commit();
            return ticket;
        });

    /// <summary>
    /// Ends a view of this player's: completed only when at least <paramref name="length"/> has passed
    /// since it started (and not more than <paramref name="lifetime"/>); a ticket ends once.
    /// </summary>
    public Task<RewardedViewEnd> EndRewardedViewAsync(long userId, string ticket, TimeSpan length, TimeSpan lifetime) =>
        _db.WriteAsync(c =>
        {
            var now = _clock.GetUtcNow();
            using var transaction = c.BeginTransaction();
            using var find = c.CreateCommand();
            find.Transaction = transaction;
            // The ticket must belong to this player and be neither completed nor spent, so ending
            // the same ticket a second time finds no row.
            find.CommandText = "SELECT started_at FROM rewarded_views WHERE ticket = $t AND user_id = $u AND completed_at IS NULL AND spent_at IS NULL;";
            find.Parameters.AddWithValue("$t", ticket);
            find.Parameters.AddWithValue("$u", userId);
            // A missing ticket, an unreadable start time and an expired view all give Unknown. An
            // age exactly equal to the lifetime is still accepted.
            if (find.ExecuteScalar() is not string startedText || !DateTimeOffset.TryParse(startedText, out var started)
                || now - started > lifetime)
                return RewardedViewEnd.Unknown;
            // Nothing is written, so the same ticket can be ended again later. With a length of 30
            // seconds, an end after 20 seconds is TooShort and one after exactly 30 completes.
            if (now - started < length) return RewardedViewEnd.TooShort;
            using var mark = c.CreateCommand();
            mark.Transaction = transaction;
            mark.CommandText = "UPDATE rewarded_views SET completed_at = $n WHERE ticket = $t;";
            // Stored as round-trip UTC text, the form ClaimFreeCoinsAsync uses for its lower
            // bound; the comparison there is made on text, so both must keep the same format.
            mark.Parameters.AddWithValue("$n", now.UtcDateTime.ToString("O"));
            mark.Parameters.AddWithValue("$t", ticket);
            mark.ExecuteNonQuery();
            transaction.Commit();
            return RewardedViewEnd.Completed;
        });

    /// <summary>
    /// Credits the free coins against one completed, unspent view of this player's, unless the last
    /// claim is more recent than the cooldown or today's claims reached the cap. The view is spent
    /// in the same transaction as the ledger entry.
    /// </summary>
    public Task<BonusClaim> FreeCoinsReadyAsync(long userId, FreeCoinRules rules) =>
        _db.ReadAsync(c => Readiness(c, null, userId, rules, _clock.GetUtcNow()));

    /// <summary>The cooldown and the daily cap, as a claim made now would meet them.</summary>
    private static BonusClaim Readiness(SqliteConnection c, SqliteTransaction? transaction, long userId, FreeCoinRules rules, DateTimeOffset now)
    {
        using var last = c.CreateCommand();
        last.Transaction = transaction;
        last.CommandText = "SELECT last_bonus_at FROM users WHERE id = $u;";
        last.Parameters.AddWithValue("$u", userId);
        var lastText = last.ExecuteScalar();
        // ExecuteScalar gives null when there is no row but DBNull when the column is NULL. So
        // null means an unknown account, while an account that never claimed passes on to the
        // daily check.
        if (lastText is null) return new BonusClaim(BonusClaimResult.UnknownAccount, 0, TimeSpan.Zero);
        // The result carries the time still to wait. With a cooldown of 4 hours and a claim 2.5
        // hours ago, that is 1.5 hours.
        if (lastText is string text && DateTimeOffset.TryParse(text, out var lastAt) && now - lastAt < rules.Cooldown)
            return new BonusClaim(BonusClaimResult.TooSoon, 0, rules.Cooldown - (now - lastAt));

        using var today = c.CreateCommand();
        today.Transaction = transaction;
        // The cap counts the day's ledger entries with this reason, so the text must match the one
        // ClaimFreeCoinsAsync writes. A day starts at midnight UTC, not at the player's local
        // midnight.
        today.CommandText = "SELECT COUNT(*) FROM chip_ledger WHERE user_id = $u AND reason = 'free-coins' AND created_at >= $d;";
        today.Parameters.AddWithValue("$u", userId);
        today.Parameters.AddWithValue("$d", now.UtcDateTime.Date.ToString("O"));
        // The wait runs to the next midnight UTC: at 21:00 UTC it is 3 hours.
        if (Convert.ToInt64(today.ExecuteScalar()) >= rules.DailyCap)
            return new BonusClaim(BonusClaimResult.DailyCapReached, 0, now.UtcDateTime.Date.AddDays(1) - now.UtcDateTime);
        return new BonusClaim(BonusClaimResult.Ready, 0, TimeSpan.Zero);
    }

    public Task<BonusClaim> ClaimFreeCoinsAsync(long userId, FreeCoinRules rules) =>
        _db.WriteAsync(c =>
        {
            // One reading of the clock serves the checks, the view's age and the stamps, so they
            // cannot disagree around midnight or at the end of a cooldown.
            var now = _clock.GetUtcNow();
            using var transaction = c.BeginTransaction();
            // The rules are checked again inside the write transaction, because an earlier
            // FreeCoinsReadyAsync answer may be out of date. Returning early disposes the
            // uncommitted transaction, which rolls it back.
            var ready = Readiness(c, transaction, userId, rules, now);
            if (ready.Result != BonusClaimResult.Ready) return ready;

            using var view = c.CreateCommand();
            view.Transaction = transaction;
            // Takes the view completed longest ago that is still within its lifetime, so the one
            // closest to expiring is used first.
            view.CommandText = """
                SELECT ticket FROM rewarded_views
                WHERE user_id = $u AND completed_at IS NOT NULL AND spent_at IS NULL AND completed_at >= $since
                ORDER BY completed_at LIMIT 1;
                """;
            view.Parameters.AddWithValue("$u", userId);
            view.Parameters.AddWithValue("$since", (now - rules.ViewLifetime).UtcDateTime.ToString("O"));
            if (view.ExecuteScalar() is not string ticket) return new BonusClaim(BonusClaimResult.NoCompletedView, 0, TimeSpan.Zero);

            var stamp = now.UtcDateTime.ToString("O");
            var balance = Ledger.Apply(c, transaction, userId, rules.Amount, "bonus:" + userId + ":" + ticket, "free-coins", stamp);
            using var spend = c.CreateCommand();
            spend.Transaction = transaction;
            // last_bonus_at is what Readiness measures the cooldown from, so it must change in the
            // same commit as the ledger entry and the spent view; otherwise a failure in between
            // could pay out without starting the cooldown.
            spend.CommandText = "UPDATE rewarded_views SET spent_at = $t WHERE ticket = $k; UPDATE users SET last_bonus_at = $t WHERE id = $u;";
            spend.Parameters.AddWithValue("$t", stamp);
            spend.Parameters.AddWithValue("$k", ticket);
            spend.Parameters.AddWithValue("$u", userId);
            spend.ExecuteNonQuery();
            transaction.Commit();
            return new BonusClaim(BonusClaimResult.Credited, balance ?? 0, TimeSpan.Zero);
        });

    /// <summary>
    /// Changes user_name only; first_name and last_name keep their values. Nothing here checks the
    /// name's length or content, so callers must.
    /// </summary>
    public Task RenameAsync(long userId, string name) => UpdateAsync(userId, "user_name", name);

    /// <summary>
    /// A picture ending in ".png" has further effects: it is reported by NamedPicturesAsync and
    /// keeps an unused guest from being swept.
    /// </summary>
    public Task SetPictureAsync(long userId, string picture) => UpdateAsync(userId, "picture", picture);

    // The column is one of this class's own names, never request text.
    private Task<int> UpdateAsync(long userId, string column, string value) =>
        _db.WriteAsync(c =>
        {
            using var update = c.CreateCommand();
            // A column name cannot be a bound parameter, so it is put into the text, while value
            // and id are bound. An unknown id updates no row and raises no error.
            update.CommandText = $"UPDATE users SET {column} = $v WHERE id = $u;";
            update.Parameters.AddWithValue("$v", value);
            update.Parameters.AddWithValue("$u", userId);
            return update.ExecuteNonQuery();
        });

    /// <summary>Rounds played and won at public and at private tables, as the settlements counted them.</summary>
    public Task<AccountStats> StatsAsync(long userId) =>
        _db.ReadAsync(c =>
        {
            using var query = c.CreateCommand();
            query.CommandText = "SELECT games_played, games_won, private_played, private_won FROM users WHERE id = $u;";
            query.Parameters.AddWithValue("$u", userId);
            using var reader = query.ExecuteReader();
            // An unknown account reads as all zeros, the same as one that never played.
            if (!reader.Read()) return new AccountStats(0, 0, 0, 0);
            return new AccountStats(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3));
        });

    /// <summary>
    /// Deletes old rewarded views and one batch of unused guests in a single transaction. The
    /// result adds up the rows removed from all three tables, so it is not a number of guests. With
    /// 2500 unused guests and a batch of 1000, three sweeps are needed.
    /// </summary>
    public Task<int> SweepAsync(DateTimeOffset viewsBefore, DateTimeOffset guestsBefore) =>
        _db.WriteAsync(c =>
        {
            using var transaction = c.BeginTransaction();
            using var sweep = c.CreateCommand();
            sweep.Transaction = transaction;
            // The order matters. Old views go first, because a remaining view protects its guest.
            // Ledger rows go before their users, and the guest query runs again for the third
            // statement; it picks the same batch, since removing sign-up entries changes none of
            // its conditions. The final NOT EXISTS keeps any user who still has ledger rows.
            sweep.CommandText = $"""
                DELETE FROM rewarded_views WHERE started_at < $v;
                DELETE FROM chip_ledger WHERE user_id IN ({UnusedGuests});
                DELETE FROM users WHERE id IN ({UnusedGuests}) AND NOT EXISTS (SELECT 1 FROM chip_ledger l WHERE l.user_id = users.id);
                """;
            sweep.Parameters.AddWithValue("$v", Ledger.Stamp(viewsBefore));
            sweep.Parameters.AddWithValue("$g", Ledger.Stamp(guestsBefore));
            sweep.Parameters.AddWithValue("$batch", SweepBatch);
            var removed = sweep.ExecuteNonQuery();
            transaction.Commit();
            return removed;
        });

    /// <summary>Guests one sweep deletes at most, so it never holds the writer's turn long.</summary>
    public const int SweepBatch = 1000;

    // Guests long unseen that never played, whose ledger holds only the sign-up grant and nothing
    // else names (buddies, blocks, requests, invitations, views, devices, a picture of their own).
    private const string UnusedGuests = """
        SELECT u.id FROM users u
        WHERE u.kind = 'guest' AND u.games_played = 0 AND u.private_played = 0 AND u.last_seen_at < $g
          AND u.bonus_chips = 0 AND u.picture NOT LIKE '%.png'
          AND NOT EXISTS (SELECT 1 FROM chip_ledger l WHERE l.user_id = u.id AND l.reason <> 'sign-up')
          AND NOT EXISTS (SELECT 1 FROM buddies b WHERE b.low_id = u.id OR b.high_id = u.id)
          AND NOT EXISTS (SELECT 1 FROM buddy_requests r WHERE r.sender_id = u.id OR r.receiver_id = u.id)
          AND NOT EXISTS (SELECT 1 FROM blocks k WHERE k.blocker_id = u.id OR k.blocked_id = u.id)
          AND NOT EXISTS (SELECT 1 FROM table_invitations i WHERE i.inviter_id = u.id OR i.invitee_id = u.id)
          AND NOT EXISTS (SELECT 1 FROM rewarded_views w WHERE w.user_id = u.id)
          AND NOT EXISTS (SELECT 1 FROM push_devices d WHERE d.user_id = u.id)
        ORDER BY u.id LIMIT $batch
        """;

    public Task<IReadOnlySet<string>> NamedPicturesAsync() =>
        _db.ReadAsync<IReadOnlySet<string>>(c =>
        {
            using var query = c.CreateCommand();
            // SQLite's LIKE ignores the case of ASCII letters, so a name ending in ".PNG" is
            // included too, whereas lookups in the returned set are case-sensitive.
            query.CommandText = "SELECT DISTINCT picture FROM users WHERE picture LIKE '%.png';";
            using var reader = query.ExecuteReader();
            var set = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read()) set.Add(reader.GetString(0));
            return set;
        });

    /// <summary>Notes the sign-in: the sweep of unused guests goes by it.</summary>
    private Account Seen(SqliteConnection c, Account account)
    {
        using var seen = c.CreateCommand();
        seen.CommandText = "UPDATE users SET last_seen_at = $n WHERE id = $u;";
        seen.Parameters.AddWithValue("$n", Ledger.Now(_clock));
        seen.Parameters.AddWithValue("$u", account.UserId);
        seen.ExecuteNonQuery();
        // The record passed in can be returned as it is, because Account does not hold the
        // last-seen time.
        return account;
    }

    /// <summary>
    /// Inserts the account, names it if asked and books its starting chips in one transaction, so a
    /// failure on the way leaves no half-made account.
    /// </summary>
    private Account Create(SqliteConnection c, NewAccount a, long chips, bool nameFromId)
    {
        var now = Ledger.Now(_clock);
        using var transaction = c.BeginTransaction();
        using var insert = c.CreateCommand();
        insert.Transaction = transaction;
        // The row starts with 0 chips and the grant is added through the ledger below, so the
        // balance has an entry behind it. RETURNING hands the new id to ExecuteScalar.
        insert.CommandText = """
            INSERT INTO users(kind, provider_id, device_hash, user_name, first_name, last_name, email, picture, region, chips, created_at, last_seen_at)
            VALUES ($kind, $pid, $dev, $name, $first, $last, $email, $pic, $region, 0, $t, $t) RETURNING id;
            """;
        insert.Parameters.AddWithValue("$kind", a.Kind);
        // A null parameter value has to be passed as DBNull; the provider rejects a plain null
        // when the command runs.
        insert.Parameters.AddWithValue("$pid", (object?)a.ProviderId ?? DBNull.Value);
        insert.Parameters.AddWithValue("$dev", (object?)a.DeviceHash ?? DBNull.Value);
        insert.Parameters.AddWithValue("$name", a.UserName);
        insert.Parameters.AddWithValue("$first", a.FirstName);
        insert.Parameters.AddWithValue("$last", a.LastName);
        insert.Parameters.AddWithValue("$email", a.Email);
        insert.Parameters.AddWithValue("$pic", a.Picture);
        insert.Parameters.AddWithValue("$region", a.Region);
        insert.Parameters.AddWithValue("$t", now);
        var id = Convert.ToInt64(insert.ExecuteScalar());

        // Despite the flag's name, the new name comes from GuestNames.Next() and not from the id.
        // It replaces both user_name and first_name.
        if (nameFromId)
        {
            using var name = c.CreateCommand();
            name.Transaction = transaction;
            name.CommandText = "UPDATE users SET user_name = $n, first_name = $n WHERE id = $u;";
            name.Parameters.AddWithValue("$n", GuestNames.Next());
            name.Parameters.AddWithValue("$u", id);
            name.ExecuteNonQuery();
        }
        // With zero starting chips no ledger entry is written.
        if (chips > 0) Ledger.Apply(c, transaction, id, chips, "sign-up:" + id, "sign-up", now);
        // Read back within the transaction, so the returned record has the final name and the
        // granted chips rather than the values first inserted.
        var account = Select(c, transaction, "id = $k", id)!;
        transaction.Commit();
        return account;
    }

    /// <summary>
    /// The where text becomes part of the SQL, so pass only fixed conditions, with values in $k
    /// and, when a second one is given, $p. Returns null when nothing matches and otherwise the
    /// first row.
    /// </summary>
    private static Account? Select(SqliteConnection c, SqliteTransaction? transaction, string where,
        object key, object? second = null)
    {
        using var query = c.CreateCommand();
        // A command must carry the connection's open transaction or Microsoft.Data.Sqlite refuses
        // to run it; callers without one pass null.
        query.Transaction = transaction;
        query.CommandText = $"SELECT {Columns} FROM users WHERE {where};";
        query.Parameters.AddWithValue("$k", key);
        if (second is not null) query.Parameters.AddWithValue("$p", second);
        using var reader = query.ExecuteReader();
        if (!reader.Read()) return null;
        return new Account(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
            reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7),
            reader.GetInt64(8), reader.GetInt64(9)) { ProviderId = reader.GetString(10) };
    }

    private static (string First, string Last) SplitName(string name)
    {
        // Splits at the first space: "One Two Three" gives "One" and "Two Three", and a name
        // without a space becomes the first name with an empty last name.
        var space = name.IndexOf(' ');
        return space < 0 ? (name, "") : (name[..space], name[(space + 1)..].Trim());
    }

    /// <summary>
    /// ProviderId is null for guests, and DeviceHash is null for social accounts and bots.
    /// </summary>
    private sealed record NewAccount(string Kind, string? ProviderId, string? DeviceHash, string UserName,
        string FirstName, string LastName, string Email, string Picture, string Region);
}
