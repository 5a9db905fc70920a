/*
 * Reads and creates rows of the users table on PostgreSQL for guests and bots. Sign-in looks the
 * account up first and creates it only when the lookup finds nothing; CreateOnceAsync turns a lost
 * race into a second lookup. CreateAsync inserts the row and its sign-up grant in one transaction,
 * and bot refills also go through PostgresLedger, so chips are not set directly here. Each public
 * method opens its own connection, which its helpers share.
 */
using Npgsql;

namespace Vellora.Server.Storage.Postgres;

/// <summary>Finds and creates accounts on PostgreSQL, with their sign-up grant and bot funds on the ledger.</summary>
public sealed class PostgresAccountStore(PostgresDatabase db, TimeProvider clock) : IGuestSignIn
{
    /// <summary>
    /// SelectAsync reads these by position, so a change of order here must be matched there.
    /// COALESCE is needed because guests are stored with a null provider_id and GetString throws on
    /// null.
    /// </summary>
    private const string Columns =
        "id, kind, user_name, first_name, last_name, email, picture, region, chips, bonus_chips, COALESCE(provider_id, '')";
    private const string UniqueViolation = "23505";

    public async Task<Account?> GetAsync(long userId)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        return await SelectAsync(c, null, "id = @k", userId).ConfigureAwait(false);
    }

    /// <summary>Finds the guest of this device or makes one with the starting chips; two first sign-ins at once make one account.</summary>
    public async Task<Account> SignInGuestAsync(string deviceId, long startingChips, string picture, string region)
    {
        var hash = AccountStore.HashDeviceId(deviceId);
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        // The guest name is drawn only when the first lookup finds nothing. The lambda repeats
        // that lookup for the case where another sign-in inserts the same hash in between.
        return await SelectAsync(c, null, "device_hash = @k", hash).ConfigureAwait(false)
               ?? await CreateOnceAsync(c, "guest", null, hash, GuestNames.Next(), picture, region, startingChips,
                   () => SelectAsync(c, null, "device_hash = @k", hash)).ConfigureAwait(false);
    }

    /// <summary>Finds or makes the bot account of this name, topped up on the ledger when it has lost most of its funds.</summary>
    public async Task<Account> EnsureBotAsync(string name, string picture, long funds)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        var bot = await SelectAsync(c, null, "kind = 'bot' AND provider_id = @k", name).ConfigureAwait(false)
                  ?? await CreateOnceAsync(c, "bot", name, null, name, picture, "", funds,
                      () => SelectAsync(c, null, "kind = 'bot' AND provider_id = @k", name)).ConfigureAwait(false);
        // Half is enough to be left alone: with funds of 1000, a bot holding 500 is returned as it
        // is, and one holding 499 is refilled by 501.
        if (bot.Chips >= funds / 2) return bot;
        await using var transaction = await c.BeginTransactionAsync().ConfigureAwait(false);
        // Locked and read again: two tables topping up one bot at once refill it once.
        var locked = (await SelectAsync(c, transaction, "id = @k FOR UPDATE", bot.UserId).ConfigureAwait(false))!;
        // A caller that waited for the row lock sees the refilled balance and leaves here;
        // disposing the uncommitted transaction releases the lock.
        if (locked.Chips >= funds / 2) return locked;
        // The difference is taken from the locked balance, not the earlier read, so the bot ends
        // at exactly its funds. The Guid gives each refill its own ledger id, as one bot can be
        // refilled many times.
        var balance = (await PostgresLedger.ApplyAsync(c, transaction, bot.UserId, funds - locked.Chips,
            "bot-refill:" + bot.UserId + ":" + Guid.NewGuid().ToString("N"), "bot-refill", clock.GetUtcNow()).ConfigureAwait(false))!.Value;
        await transaction.CommitAsync().ConfigureAwait(false);
        // The locked copy was read before the credit, so the new balance is put into it.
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
        // An unknown user gets zeros, the same answer as an account that has not played.
        if (!await reader.ReadAsync().ConfigureAwait(false)) return new AccountStats(0, 0, 0, 0);
        return new AccountStats(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3));
    }

    /// <summary>
    /// Tries the insert and, on a unique violation, returns the row that got there first through
    /// the existing callback. CreateAsync has already disposed its failed transaction by then, so
    /// the callback can query the same connection. Other database errors pass through.
    /// </summary>
    private async Task<Account> CreateOnceAsync(NpgsqlConnection c, string kind, string? providerId, string? deviceHash,
        string name, string picture, string region, long chips, Func<Task<Account?>> existing)
    {
        try
        {
            return await CreateAsync(c, kind, providerId, deviceHash, name, picture, region, chips).ConfigureAwait(false);
        }
        catch (PostgresException e) when (e.SqlState == UniqueViolation)
        {
            // Reached with null when the conflicting row does not match the lookup or is gone
            // again; the violation is kept as the inner exception.
            return await existing().ConfigureAwait(false) ?? throw new InvalidOperationException("An account made at the same time cannot be read.", e);
        }
    }

    private async Task<Account> CreateAsync(NpgsqlConnection c, string kind, string? providerId, string? deviceHash,
        string name, string picture, string region, long chips)
    {
        var now = clock.GetUtcNow();
        await using var transaction = await c.BeginTransactionAsync().ConfigureAwait(false);
        // The row starts with 0 chips, so that the grant below is a ledger entry and not a bare
        // starting balance. The one name fills both user_name and first_name.
        await using var insert = new NpgsqlCommand("""
            INSERT INTO users(kind, provider_id, device_hash, user_name, first_name, picture, region, chips, created_at)
            VALUES (@kind, @pid, @dev, @name, @name, @pic, @region, 0, @t) RETURNING id;
            """, c, transaction);
        insert.Parameters.AddWithValue("kind", kind);
        // Npgsql wants DBNull.Value for an SQL null; a plain null is not accepted as a value.
        insert.Parameters.AddWithValue("pid", (object?)providerId ?? DBNull.Value);
        insert.Parameters.AddWithValue("dev", (object?)deviceHash ?? DBNull.Value);
        insert.Parameters.AddWithValue("name", name);
        insert.Parameters.AddWithValue("pic", picture);
        insert.Parameters.AddWithValue("region", region);
        insert.Parameters.AddWithValue("t", now);
        var id = (long)(await insert.ExecuteScalarAsync().ConfigureAwait(false))!;
        // The ledger id needs the new row's id, so the grant follows the insert: id 42 gives
        // "sign-up:42". A grant of zero or less writes no ledger entry.
        if (chips > 0) await PostgresLedger.ApplyAsync(c, transaction, id, chips, "sign-up:" + id, "sign-up", now).ConfigureAwait(false);
        // Read inside the transaction, after the grant, so the returned account already shows the
        // credited chips. A failure before the commit rolls back row and grant together.
        var account = (await SelectAsync(c, transaction, "id = @k", id).ConfigureAwait(false))!;
        await transaction.CommitAsync().ConfigureAwait(false);
        return account;
    }

    // The condition is one of this class's own texts, never request text; values are bound.
    private static async Task<Account?> SelectAsync(NpgsqlConnection c, NpgsqlTransaction? transaction, string where, object key)
    {
        await using var query = new NpgsqlCommand($"SELECT {Columns} FROM users WHERE {where};", c, transaction);
        query.Parameters.AddWithValue("k", key);
        await using var reader = await query.ExecuteReaderAsync().ConfigureAwait(false);
        // Only the first row is read, so conditions should match at most one account.
        if (!await reader.ReadAsync().ConfigureAwait(false)) return null;
        return new Account(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
            reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7),
            reader.GetInt64(8), reader.GetInt64(9)) { ProviderId = reader.GetString(10) };
    }
}
