/*
 * Reads and writes user rows in PostgreSQL, with no state held here beyond the database and the
 * clock. Sign-ins look an account up through SelectAsync and, when none is there, go through
 * CreateOnceAsync, which lets the database's uniqueness rules decide between two creators. Chips
 * for sign-up, bot refills and free coins go through PostgresLedger.ApplyAsync on the caller's own
 * transaction, so a credit and the rows that belong to it commit together. Free coins follow a
 * fixed path: StartRewardedViewAsync makes a ticket, EndRewardedViewAsync marks it completed, and
 * ClaimFreeCoinsAsync spends it. SweepAsync deletes old views and idle guests, and the sign-ins
 * allow for an account vanishing under them.
 */
using System.Security.Cryptography;
using Npgsql;
using Vellora.Server.Storage;

namespace Vellora.Server.Cluster.Postgres;

/// <summary>
/// Finds and creates accounts on PostgreSQL, with their sign-up grant, free coins and bot funds on
/// the ledger; the same answers as the SQLite <see cref="AccountStore"/>.
/// </summary>
public sealed class PostgresAccountStore(PostgresDatabase db, TimeProvider clock) : IAccountStore
{
    /// <summary>
    /// SelectAsync reads these by position, so a column added, dropped or moved here must be
    /// changed there too. Guests have no provider_id; COALESCE turns that into an empty string,
    /// because GetString throws on a NULL.
    /// </summary>
    private const string Columns =
        "id, kind, user_name, first_name, last_name, email, picture, region, chips, bonus_chips, COALESCE(provider_id, '')";
    /// <summary>
    /// PostgreSQL's SQLSTATE for a broken unique constraint, and the one database error that
    /// CreateOnceAsync handles.
    /// </summary>
    private const string UniqueViolation = "23505";

    public async Task<Account?> GetAsync(long userId)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        return await SelectAsync(c, null, "id = @k", userId).ConfigureAwait(false);
    }

    /// <summary>Finds the guest of this device or makes one with the starting chips; two first sign-ins at once make one account.</summary>
    public async Task<Account> SignInGuestAsync(string deviceId, long startingChips, string picture, string region) =>
        (await SignInGuestAsync(deviceId, startingChips, picture, region, static () => true).ConfigureAwait(false))!;

    /// <summary>
    /// The callback is asked only when no account could be found for the device, so a known guest
    /// signs in whatever it would say. Null comes back only when it refuses; the overload above
    /// passes a callback that is true each time, which is why it can rule null out.
    /// </summary>
    public async Task<Account?> SignInGuestAsync(string deviceId, long startingChips, string picture, string region, Func<bool> mayCreate)
    {
        var hash = AccountStore.HashDeviceId(deviceId);
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        // Both halves must hold. If a sweep deletes the row between the read and the update,
        // SeenAsync gives false and the code goes on to make a new account, instead of returning
        // one that no longer exists.
        if (await SelectAsync(c, null, "device_hash = @k", hash).ConfigureAwait(false) is { } found
            && await SeenAsync(c, found).ConfigureAwait(false)) return found;
        if (!mayCreate()) return null;
        var name = GuestNames.Next();
        // The re-read after a lost race uses the same device hash as the insert, so the loser gets
        // the winner's account.
        return await CreateOnceAsync(c, new NewAccount("guest", null, hash, name, name, "", picture, region), startingChips,
                   () => SelectAsync(c, null, "device_hash = @k", hash)).ConfigureAwait(false);
    }

    /// <summary>Finds the account of this provider id or makes one; stored names are kept on later sign-ins.</summary>
    public async Task<Account> SignInSocialAsync(string kind, string providerId, string userName, string email,
        string picture, string region, long startingChips)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        Task<Account?> Existing() => SelectAsync(c, null, "kind = @k AND provider_id = @p", kind, providerId);
        if (await Existing().ConfigureAwait(false) is { } found && await SeenAsync(c, found).ConfigureAwait(false)) return found;
        // An empty user name gets a generated one, which then also stands as the first name, with
        // an empty last name.
        var name = userName.Length == 0 ? GuestNames.Next() : userName;
        var space = userName.IndexOf(' ');
        // Split at the first space only: "Ann Lee Roe" gives first "Ann" and last "Lee Roe", while
        // "Ann" alone gives an empty last name.
        var (first, last) = userName.Length == 0 ? (name, "") : space < 0 ? (userName, "") : (userName[..space], userName[(space + 1)..].Trim());
        return await CreateOnceAsync(c, new NewAccount(kind, providerId, null, name, first, last, picture, region) { Email = email },
            startingChips, Existing).ConfigureAwait(false);
    }

    /// <summary>
    /// A lookup only: it makes no account and leaves last_seen_at as it was, so it does not count
    /// as a sign-in for the sweep. Null when there is no such account.
    /// </summary>
    public async Task<Account?> FindSocialAsync(string kind, string providerId)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        return await SelectAsync(c, null, "kind = @k AND provider_id = @p", kind, providerId).ConfigureAwait(false);
    }

    /// <summary>Finds or makes the bot account of this name, topped up on the ledger when it has lost most of its funds.</summary>
    public async Task<Account> EnsureBotAsync(string name, string picture, long funds)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        // A bot's name is kept as its provider_id, so the kind and the name together identify it.
        // A new bot is granted its full funds at creation and so passes the check below without a
        // refill.
        var bot = await SelectAsync(c, null, "kind = 'bot' AND provider_id = @k", name).ConfigureAwait(false)
                  ?? await CreateOnceAsync(c, new NewAccount("bot", name, null, name, name, "", picture, ""), funds,
                      () => SelectAsync(c, null, "kind = 'bot' AND provider_id = @k", name)).ConfigureAwait(false);
        // With funds of 1000, a bot holding 500 is left alone and one holding 499 is refilled.
        // This first check spares the usual call a transaction and a row lock.
        if (bot.Chips >= funds / 2) return bot;
        await using var transaction = await c.BeginTransactionAsync().ConfigureAwait(false);
        // Locked and read again: two tables topping up one bot at once refill it once.
        var locked = (await SelectAsync(c, transaction, "id = @k FOR UPDATE", bot.UserId).ConfigureAwait(false))!;
        if (locked.Chips >= funds / 2) return locked;
        // Only the shortfall is credited: funds of 1000 and a locked balance of 300 give 700. The
        // fresh Guid gives each refill a ledger key of its own, so it is the row lock and the
        // second check that stop a double refill, not the key. A null balance throws here, and the
        // uncommitted transaction is rolled back.
        var balance = (await PostgresLedger.ApplyAsync(c, transaction, bot.UserId, funds - locked.Chips,
            "bot-refill:" + bot.UserId + ":" + Guid.NewGuid().ToString("N"), "bot-refill", clock.GetUtcNow()).ConfigureAwait(false))!.Value;
        await transaction.CommitAsync().ConfigureAwait(false);
        // The locked row was read before the credit, so the new balance has to be put into the
        // copy that is returned.
        return locked with { Chips = balance };
    }

    /// <summary>Rounds played and won at public and at private tables, as the settlements counted them.</summary>
    public async Task<AccountStats> StatsAsync(long userId)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var query = new NpgsqlCommand(
            "SELECT games_played, games_won, private_played, private_won FROM users WHERE id = @u;", c);
        query.Parameters.AddWithValue("u", userId);
        await using var reader = await query.ExecuteReaderAsync().ConfigureAwait(false);
        // An unknown user gets the same four zeros as one who has never played.
        if (!await reader.ReadAsync().ConfigureAwait(false)) return new AccountStats(0, 0, 0, 0);
        return new AccountStats(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3));
    }

    /// <summary>
    /// Makes a ticket of 16 random bytes, written as 32 hex characters, then trims the user's older
    /// unspent views. Both happen in one transaction, so a failed trim leaves no new ticket behind.
    /// </summary>
    public async Task<string> StartRewardedViewAsync(long userId, int keep)
    {
        var ticket = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var transaction = await c.BeginTransactionAsync().ConfigureAwait(false);
        await using (var insert = new NpgsqlCommand("INSERT INTO rewarded_views(ticket, user_id, started_at) VALUES (@t, @u, @s);", c, transaction))
        {
            insert.Parameters.AddWithValue("t", ticket);
            insert.Parameters.AddWithValue("u", userId);
            insert.Parameters.AddWithValue("s", clock.GetUtcNow());
            await insert.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        // The ticket just made is newest; ties in time fall to the order of insertion.
        await using (var cap = new NpgsqlCommand("""
            DELETE FROM rewarded_views WHERE ticket IN (
                SELECT ticket FROM rewarded_views WHERE user_id = @u AND spent_at IS NULL AND ticket <> @t
                ORDER BY started_at DESC, seq DESC OFFSET @keep);
            """, c, transaction))
        {
            cap.Parameters.AddWithValue("u", userId);
            cap.Parameters.AddWithValue("t", ticket);
            // OFFSET skips the newest of the other unspent views, and the new ticket takes the
            // remaining place: a keep of 3 skips 2 and leaves 3 in all. A keep of 1, 0 or less
            // skips none, so only the new ticket stays. Completed views not yet spent count too
            // and can be trimmed.
            cap.Parameters.AddWithValue("keep", Math.Max(1, keep) - 1);
            await cap.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        await transaction.CommitAsync().ConfigureAwait(false);
        return ticket;
    }

    /// <summary>
    /// A guest goes only if it has no games, bonus chips, .png picture, push device, rewarded view,
    /// buddy, request, block or invitation, and no ledger entry but its sign-up. A feature that
    /// ties new data to a guest needs its own condition here, or the sweep may delete guests who
    /// use it.
    /// </summary>
    public async Task<int> SweepAsync(DateTimeOffset viewsBefore, DateTimeOffset guestsBefore)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var transaction = await c.BeginTransactionAsync().ConfigureAwait(false);
        // Old views go first, so a guest whose only views were old can be swept in the same call.
        // The temporary table fixes the batch, so both later deletes act on the same ids, and it
        // is dropped at commit. SKIP LOCKED passes over rows that another transaction holds, such
        // as another node's sweep, instead of waiting for them.
        await using var sweep = new NpgsqlCommand("""
            DELETE FROM rewarded_views WHERE started_at < @v;
            CREATE TEMP TABLE swept_guests ON COMMIT DROP AS
                SELECT u.id FROM users u
                WHERE u.kind = 'guest' AND u.games_played = 0 AND u.private_played = 0 AND u.last_seen_at < @g
                  AND u.bonus_chips = 0 AND u.picture NOT LIKE '%.png'
                  AND NOT EXISTS (SELECT 1 FROM chip_ledger l WHERE l.user_id = u.id AND l.reason <> 'sign-up')
                  AND NOT EXISTS (SELECT 1 FROM buddies b WHERE b.low_id = u.id OR b.high_id = u.id)
                  AND NOT EXISTS (SELECT 1 FROM buddy_requests r WHERE r.sender_id = u.id OR r.receiver_id = u.id)
                  AND NOT EXISTS (SELECT 1 FROM blocks k WHERE k.blocker_id = u.id OR k.blocked_id = u.id)
                  AND NOT EXISTS (SELECT 1 FROM table_invitations i WHERE i.inviter_id = u.id OR i.invitee_id = u.id)
                  AND NOT EXISTS (SELECT 1 FROM rewarded_views w WHERE w.user_id = u.id)
                  AND NOT EXISTS (SELECT 1 FROM push_devices d WHERE d.user_id = u.id)
                ORDER BY u.id LIMIT @batch
                FOR UPDATE OF u SKIP LOCKED;
            DELETE FROM chip_ledger WHERE user_id IN (SELECT id FROM swept_guests);
            DELETE FROM users WHERE id IN (SELECT id FROM swept_guests);
            """, c, transaction);
        sweep.Parameters.AddWithValue("v", viewsBefore);
        sweep.Parameters.AddWithValue("g", guestsBefore);
        sweep.Parameters.AddWithValue("batch", AccountStore.SweepBatch);
        // Npgsql adds up the rows of the statements in the command, so this counts deleted views
        // and ledger entries as well as guests.
        var removed = await sweep.ExecuteNonQueryAsync().ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        return removed;
    }

    /// <summary>Notes the sign-in (the sweep of unused guests goes by it); false when a sweep took the account meanwhile.</summary>
    private async Task<bool> SeenAsync(NpgsqlConnection c, Account account)
    {
        await using var seen = new NpgsqlCommand("UPDATE users SET last_seen_at = @n WHERE id = @u;", c);
        seen.Parameters.AddWithValue("n", clock.GetUtcNow());
        seen.Parameters.AddWithValue("u", account.UserId);
        // The update waits if a sweep holds the row; once that sweep commits, no row is left to
        // match, the count is 0 and the answer is false.
        return await seen.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
    }

    /// <summary>
    /// Completes a view whose age lies from length up to lifetime. With a length of 30 seconds and
    /// a lifetime of 10 minutes, ending it after 20 seconds gives TooShort, after 40 seconds
    /// Completed, and after 11 minutes Unknown.
    /// </summary>
    public async Task<RewardedViewEnd> EndRewardedViewAsync(long userId, string ticket, TimeSpan length, TimeSpan lifetime)
    {
        var now = clock.GetUtcNow();
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var transaction = await c.BeginTransactionAsync().ConfigureAwait(false);
        await using var find = new NpgsqlCommand("""
            SELECT started_at FROM rewarded_views
            WHERE ticket = @t AND user_id = @u AND completed_at IS NULL AND spent_at IS NULL FOR UPDATE;
            """, c, transaction);
        find.Parameters.AddWithValue("t", ticket);
        find.Parameters.AddWithValue("u", userId);
        // No row gives null, which fails the type test, so a wrong ticket, another user's ticket
        // and one already completed or spent get the same answer. FOR UPDATE makes a second call
        // for the same ticket wait, and it then finds the view completed.
        if (await find.ExecuteScalarAsync().ConfigureAwait(false) is not DateTime startedAt) return RewardedViewEnd.Unknown;
        // Marks the value as UTC, since DateTimeOffset would take a DateTime of unspecified kind
        // as local time and shift the view's age by the server's offset.
        var started = new DateTimeOffset(DateTime.SpecifyKind(startedAt, DateTimeKind.Utc));
        if (now - started > lifetime) return RewardedViewEnd.Unknown;
        // Nothing has been written yet, so a view ended too early stays open and can be ended
        // again later.
        if (now - started < length) return RewardedViewEnd.TooShort;
        await using var mark = new NpgsqlCommand("UPDATE rewarded_views SET completed_at = @n WHERE ticket = @t;", c, transaction);
        mark.Parameters.AddWithValue("n", now);
        mark.Parameters.AddWithValue("t", ticket);
        await mark.ExecuteNonQueryAsync().ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        return RewardedViewEnd.Completed;
    }

    /// <summary>
    /// Makes the same cooldown and daily cap checks as ClaimFreeCoinsAsync, but takes no lock,
    /// writes nothing and does not look for a completed view. Ready therefore holds only for the
    /// moment of asking, and the claim checks again. A change to either rule must be made in both
    /// methods.
    /// </summary>
    public async Task<BonusClaim> FreeCoinsReadyAsync(long userId, FreeCoinRules rules)
    {
        var now = clock.GetUtcNow();
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        // The block closes the reader before the next command runs, because a connection can serve
        // only one open reader at a time.
        await using (var last = new NpgsqlCommand("SELECT id, last_bonus_at FROM users WHERE id = @u;", c))
        {
            last.Parameters.AddWithValue("u", userId);
            await using var reader = await last.ExecuteReaderAsync().ConfigureAwait(false);
            if (!await reader.ReadAsync().ConfigureAwait(false)) return new BonusClaim(BonusClaimResult.UnknownAccount, 0, TimeSpan.Zero);
            // A NULL last_bonus_at means no claim so far, so there is no cooldown to wait for.
            if (!await reader.IsDBNullAsync(1).ConfigureAwait(false))
            {
                var lastAt = new DateTimeOffset(DateTime.SpecifyKind(reader.GetDateTime(1), DateTimeKind.Utc));
                // The third value is the time left: with a cooldown of 60 minutes and a claim 45
                // minutes ago it is 15 minutes. Exactly 60 minutes after the claim the check
                // passes.
                if (now - lastAt < rules.Cooldown) return new BonusClaim(BonusClaimResult.TooSoon, 0, rules.Cooldown - (now - lastAt));
            }
        }
        // The day starts at 00:00 UTC whatever the server's time zone, so nodes in different zones
        // count the same day.
        var midnight = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        await using var today = new NpgsqlCommand(
            "SELECT COUNT(*) FROM chip_ledger WHERE user_id = @u AND reason = 'free-coins' AND created_at >= @d;", c);
        today.Parameters.AddWithValue("u", userId);
        today.Parameters.AddWithValue("d", midnight);
        // The cap is counted from the ledger's own entries. Once it is reached, the wait runs to
        // the next UTC midnight: 90 minutes when asked at 22:30.
        return Convert.ToInt64(await today.ExecuteScalarAsync().ConfigureAwait(false)) >= rules.DailyCap
            ? new BonusClaim(BonusClaimResult.DailyCapReached, 0, midnight.AddDays(1) - now)
            : new BonusClaim(BonusClaimResult.Ready, 0, TimeSpan.Zero);
    }

    /// <summary>
    /// Checks cooldown, daily cap and completed view in that order, then credits, spends the ticket
    /// and commits. A refusal returns before the commit, so it changes nothing and only releases
    /// the lock.
    /// </summary>
    public async Task<BonusClaim> ClaimFreeCoinsAsync(long userId, FreeCoinRules rules)
    {
        var now = clock.GetUtcNow();
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var transaction = await c.BeginTransactionAsync().ConfigureAwait(false);
        // The account row locked first: two claims at once (from two nodes) are taken one after the other.
        await using (var last = new NpgsqlCommand("SELECT id, last_bonus_at FROM users WHERE id = @u FOR UPDATE;", c, transaction))
        {
            last.Parameters.AddWithValue("u", userId);
            await using var reader = await last.ExecuteReaderAsync().ConfigureAwait(false);
            if (!await reader.ReadAsync().ConfigureAwait(false)) return new BonusClaim(BonusClaimResult.UnknownAccount, 0, TimeSpan.Zero);
            if (!await reader.IsDBNullAsync(1).ConfigureAwait(false))
            {
                var lastAt = new DateTimeOffset(DateTime.SpecifyKind(reader.GetDateTime(1), DateTimeKind.Utc));
                // The time was taken before waiting for the row lock, so it can lie before a claim
                // that has just committed. The difference is then negative, which still counts as
                // too soon under a positive cooldown.
                if (now - lastAt < rules.Cooldown) return new BonusClaim(BonusClaimResult.TooSoon, 0, rules.Cooldown - (now - lastAt));
            }
        }
        var midnight = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        await using (var today = new NpgsqlCommand(
            "SELECT COUNT(*) FROM chip_ledger WHERE user_id = @u AND reason = 'free-coins' AND created_at >= @d;", c, transaction))
        {
            today.Parameters.AddWithValue("u", userId);
            today.Parameters.AddWithValue("d", midnight);
            // Counted while the account row is locked, so a claim that held the lock before this
            // one is already in the number.
            if (Convert.ToInt64(await today.ExecuteScalarAsync().ConfigureAwait(false)) >= rules.DailyCap)
                return new BonusClaim(BonusClaimResult.DailyCapReached, 0, midnight.AddDays(1) - now);
        }
        string ticket;
        // Takes the view completed longest ago, so the one nearest to running out is used first.
        // The lifetime runs from completion here, while EndRewardedViewAsync measures its own from
        // the start of the view.
        await using (var view = new NpgsqlCommand("""
            SELECT ticket FROM rewarded_views
            WHERE user_id = @u AND completed_at IS NOT NULL AND spent_at IS NULL AND completed_at >= @since
            ORDER BY completed_at LIMIT 1;
            """, c, transaction))
        {
            view.Parameters.AddWithValue("u", userId);
            view.Parameters.AddWithValue("since", now - rules.ViewLifetime);
            if (await view.ExecuteScalarAsync().ConfigureAwait(false) is not string found)
                return new BonusClaim(BonusClaimResult.NoCompletedView, 0, TimeSpan.Zero);
            ticket = found;
        }
        // The ticket is part of the ledger key, which ties the credit to the one view that earned
        // it.
        var balance = await PostgresLedger.ApplyAsync(c, transaction, userId, rules.Amount, "bonus:" + userId + ":" + ticket, "free-coins", now)
            .ConfigureAwait(false);
        // Spends the ticket and starts the next cooldown with the same time. Both belong in the
        // credit's transaction: committed apart, a failure between them could leave a paid ticket
        // open for a second claim.
        await using (var spend = new NpgsqlCommand(
            "UPDATE rewarded_views SET spent_at = @t WHERE ticket = @k; UPDATE users SET last_bonus_at = @t WHERE id = @u;", c, transaction))
        {
            spend.Parameters.AddWithValue("t", now);
            spend.Parameters.AddWithValue("k", ticket);
            spend.Parameters.AddWithValue("u", userId);
            await spend.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        await transaction.CommitAsync().ConfigureAwait(false);
        return new BonusClaim(BonusClaimResult.Credited, balance ?? 0, TimeSpan.Zero);
    }

    public Task RenameAsync(long userId, string name) => UpdateAsync(userId, "user_name", name);

    public Task SetPictureAsync(long userId, string picture) => UpdateAsync(userId, "picture", picture);

    // The column is one of this class's own names, never request text.
    private async Task UpdateAsync(long userId, string column, string value)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var update = new NpgsqlCommand($"UPDATE users SET {column} = @v WHERE id = @u;", c);
        update.Parameters.AddWithValue("v", value);
        update.Parameters.AddWithValue("u", userId);
        // The row count is not looked at, so an unknown id changes nothing and raises no error.
        await update.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// LIKE is case-sensitive in PostgreSQL, so only names ending in lower-case .png are listed.
    /// SweepAsync uses the same pattern to spare guests, and the two should change together.
    /// </summary>
    public async Task<IReadOnlySet<string>> NamedPicturesAsync()
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var query = new NpgsqlCommand("SELECT DISTINCT picture FROM users WHERE picture LIKE '%.png';", c);
        await using var reader = await query.ExecuteReaderAsync().ConfigureAwait(false);
        var set = new HashSet<string>(StringComparer.Ordinal);
        while (await reader.ReadAsync().ConfigureAwait(false)) set.Add(reader.GetString(0));
        return set;
    }

    /// <summary>
    /// Tries the insert without a lock and lets the unique constraint pick the winner. CreateAsync
    /// has disposed its transaction by the time the exception is caught here, so the connection is
    /// out of the failed transaction and can run the re-read.
    /// </summary>
    private async Task<Account> CreateOnceAsync(NpgsqlConnection c, NewAccount a, long chips, Func<Task<Account?>> existing)
    {
        try
        {
            return await CreateAsync(c, a, chips).ConfigureAwait(false);
        }
        catch (PostgresException e) when (e.SqlState == UniqueViolation)
        {
            // The re-read finds nothing if the other account is already gone again, or if the
            // conflict was on a value the lookup does not use. The database error is kept as the
            // inner exception.
            return await existing().ConfigureAwait(false) ?? throw new InvalidOperationException("An account made at the same time cannot be read.", e);
        }
    }

    /// <summary>
    /// Inserts the row with 0 chips and lets the ledger add the grant, so the starting chips have
    /// an entry like any later credit. One transaction covers both, so no account is left without
    /// its grant.
    /// </summary>
    private async Task<Account> CreateAsync(NpgsqlConnection c, NewAccount a, long chips)
    {
        var now = clock.GetUtcNow();
        await using var transaction = await c.BeginTransactionAsync().ConfigureAwait(false);
        await using var insert = new NpgsqlCommand("""
            INSERT INTO users(kind, provider_id, device_hash, user_name, first_name, last_name, email, picture, region, chips, created_at, last_seen_at)
            VALUES (@kind, @pid, @dev, @name, @first, @last, @email, @pic, @region, 0, @t, @t) RETURNING id;
            """, c, transaction);
        insert.Parameters.AddWithValue("kind", a.Kind);
        // Guests carry a device hash and no provider id, social and bot accounts the reverse; the
        // missing one is stored as NULL.
        insert.Parameters.AddWithValue("pid", (object?)a.ProviderId ?? DBNull.Value);
        insert.Parameters.AddWithValue("dev", (object?)a.DeviceHash ?? DBNull.Value);
        insert.Parameters.AddWithValue("name", a.UserName);
        insert.Parameters.AddWithValue("first", a.FirstName);
        insert.Parameters.AddWithValue("last", a.LastName);
        insert.Parameters.AddWithValue("email", a.Email);
        insert.Parameters.AddWithValue("pic", a.Picture);
        insert.Parameters.AddWithValue("region", a.Region);
        insert.Parameters.AddWithValue("t", now);
        var id = (long)(await insert.ExecuteScalarAsync().ConfigureAwait(false))!;
        // A grant of zero or less writes no entry. The key holds the new id, as in "sign-up:42".
        if (chips > 0) await PostgresLedger.ApplyAsync(c, transaction, id, chips, "sign-up:" + id, "sign-up", now).ConfigureAwait(false);
        // Read back inside the transaction, so the returned account shows the chips as they stand
        // after the grant.
        var account = (await SelectAsync(c, transaction, "id = @k", id).ConfigureAwait(false))!;
        await transaction.CommitAsync().ConfigureAwait(false);
        return account;
    }

    // The condition is one of this class's own texts, never request text; values are bound.
    private static async Task<Account?> SelectAsync(NpgsqlConnection c, NpgsqlTransaction? transaction, string where, object key,
        object? second = null)
    {
        await using var query = new NpgsqlCommand($"SELECT {Columns} FROM users WHERE {where};", c, transaction);
        query.Parameters.AddWithValue("k", key);
        if (second is not null) query.Parameters.AddWithValue("p", second);
        await using var reader = await query.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await reader.ReadAsync().ConfigureAwait(false)) return null;
        return new Account(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
            reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7),
            reader.GetInt64(8), reader.GetInt64(9)) { ProviderId = reader.GetString(10) };
    }

    /// <summary>
    /// The values CreateAsync inserts. Email is empty unless set, and only the social sign-in sets
    /// it.
    /// </summary>
    private sealed record NewAccount(string Kind, string? ProviderId, string? DeviceHash, string UserName,
        string FirstName, string LastName, string Picture, string Region)
    {
        public string Email { get; init; } = "";
    }
}
