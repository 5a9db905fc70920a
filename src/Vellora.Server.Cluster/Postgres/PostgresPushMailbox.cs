/*
 * Keeps devices in push_devices and a copy of each waiting message per device in push_messages, so
 * the nodes share both through the database. A token is issued without a row; BindAsync ties it to
 * an account, PostAsync fans a message out to that account's devices, and TakeAsync empties the
 * queue of one token. SweepAsync removes what has grown old. RevealedAsync and RefundedAsync go
 * through PostAsync but log a database error instead of passing it on.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Npgsql;
using Vellora.Server.Hosting;
using Vellora.Server.Push;
using Vellora.Server.Storage;

namespace Vellora.Server.Cluster.Postgres;

/// <summary>The push mailbox on the cluster's PostgreSQL: a device registered on one node fetches its messages from any.</summary>
public sealed class PostgresPushMailbox(PostgresDatabase db, PushTokens tokens, ServerOptions options, TimeProvider clock,
    ILogger<PostgresPushMailbox> logger) : IPushMailbox
{
    /// <summary>
    /// At least 1, since 0 would turn the cap in BindAsync into OFFSET 0 and drop the account's
    /// every device, the one just bound included.
    /// </summary>
    private readonly int _devicesPerAccount = Math.Max(1, options.PushDevicesPerAccount);

    /// <summary>
    /// Writes nothing to the database: a signed token gets its row when BindAsync first binds it.
    /// </summary>
    public Task<string> RegisterAsync() => Task.FromResult(tokens.Issue());

    /// <summary>
    /// A signed token is inserted or, if its row exists, moved to this account with its created_at
    /// kept. An unsigned one can only update an existing row, so an unknown one binds nothing.
    /// </summary>
    public async Task BindAsync(string token, long userId)
    {
        if (!PushMailbox.IsToken(token)) return;
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        // Binding and capping commit together, so no other connection sees the account over its
        // cap because of this call.
        await using var transaction = await c.BeginTransactionAsync().ConfigureAwait(false);
        // A token handed out before tokens were signed is bound only if it was registered then.
        await using (var bind = new NpgsqlCommand(tokens.IsSigned(token)
            ? """
              INSERT INTO push_devices(token, user_id, created_at, seen_at) VALUES (@t, @u, @n, @n)
              ON CONFLICT (token) DO UPDATE SET user_id = excluded.user_id, seen_at = excluded.seen_at;
              """
            : "UPDATE push_devices SET user_id = @u, seen_at = @n WHERE token = @t;", c, transaction))
        {
            bind.Parameters.AddWithValue("u", userId);
            bind.Parameters.AddWithValue("t", token);
            bind.Parameters.AddWithValue("n", clock.GetUtcNow());
            await bind.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        // The account's devices past the cap, the least recently used, go with their messages.
        await using (var cap = new NpgsqlCommand("""
            WITH dropped AS (SELECT token FROM push_devices WHERE user_id = @u
                             ORDER BY COALESCE(seen_at, created_at) DESC, token OFFSET @max),
                 messages AS (DELETE FROM push_messages WHERE token IN (SELECT token FROM dropped))
            DELETE FROM push_devices WHERE token IN (SELECT token FROM dropped);
            """, c, transaction))
        {
            cap.Parameters.AddWithValue("u", userId);
            // OFFSET skips the devices to keep: with a cap of 3 and four devices, newest first,
            // the fourth is dropped. The token breaks ties between equal times.
            cap.Parameters.AddWithValue("max", _devicesPerAccount);
            await cap.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        await transaction.CommitAsync().ConfigureAwait(false);
    }

    /// <summary>Queues a message for every device of the player; the oldest go when a queue is full.</summary>
    public async Task PostAsync(long inviteeId, JsonObject notificationData)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var transaction = await c.BeginTransactionAsync().ConfigureAwait(false);
        // The insert runs first so that the trim counts the new message too. A player without
        // devices matches no row, and nothing is queued.
        await using var insert = new NpgsqlCommand("""
            INSERT INTO push_messages(token, payload, created_at)
            SELECT token, @p, @n FROM push_devices WHERE user_id = @u;
            DELETE FROM push_messages WHERE id IN (
                SELECT id FROM (
                    SELECT m.id, ROW_NUMBER() OVER (PARTITION BY m.token ORDER BY m.id DESC) AS newer
                    FROM push_messages m JOIN push_devices d ON d.token = m.token AND d.user_id = @u) q
                WHERE q.newer > @max);
            """, c, transaction);
        insert.Parameters.AddWithValue("p", notificationData.ToJsonString());
        insert.Parameters.AddWithValue("n", clock.GetUtcNow());
        insert.Parameters.AddWithValue("u", inviteeId);
        // The limit holds per device, not per player. If it were 3 and a token had ids 5, 6, 7 and
        // 8, id 5 would be number 4 from the newest and go.
        insert.Parameters.AddWithValue("max", PushMailbox.MaxQueued);
        await insert.ExecuteNonQueryAsync().ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
    }

    /// <summary>Hands over and removes what waits; taken in one statement, so two nodes asked at once never hand a message out twice.</summary>
    public async Task<IReadOnlyList<string>?> TakeAsync(string token)
    {
        // Null means the token is not recognised; an empty list means it is good but nothing
        // waits.
        if (!PushMailbox.IsToken(token)) return null;
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        // One statement both marks the device as used, which BindAsync's cap and SweepAsync go by,
        // and tells from the row count whether the token is known.
        await using (var known = new NpgsqlCommand("UPDATE push_devices SET seen_at = @n WHERE token = @t;", c))
        {
            known.Parameters.AddWithValue("t", token);
            known.Parameters.AddWithValue("n", clock.GetUtcNow());
            // A signed token no sign-in has bound yet has nothing waiting.
            if (await known.ExecuteNonQueryAsync().ConfigureAwait(false) == 0) return tokens.IsSigned(token) ? [] : null;
        }
        await using var take = new NpgsqlCommand("DELETE FROM push_messages WHERE token = @t RETURNING id, payload;", c);
        take.Parameters.AddWithValue("t", token);
        await using var reader = await take.ExecuteReaderAsync().ConfigureAwait(false);
        var messages = new List<(long Id, string Payload)>();
        while (await reader.ReadAsync().ConfigureAwait(false)) messages.Add((reader.GetInt64(0), reader.GetString(1)));
        // DELETE ... RETURNING promises no order, so the ids read along with the payloads put the
        // messages back in the order they were queued.
        return messages.OrderBy(m => m.Id).Select(m => m.Payload).ToList();
    }

    /// <summary>
    /// Deletes messages older than the first date and devices unused since the second, along with
    /// whatever those devices still had queued. A device with no seen_at is judged by its
    /// created_at.
    /// </summary>
    public async Task<int> SweepAsync(DateTimeOffset messagesBefore, DateTimeOffset devicesBefore)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var sweep = new NpgsqlCommand("""
            WITH stale AS (SELECT token FROM push_devices WHERE COALESCE(seen_at, created_at) < @d),
                 messages AS (DELETE FROM push_messages WHERE created_at < @m OR token IN (SELECT token FROM stale) RETURNING 1)
            DELETE FROM push_devices WHERE token IN (SELECT token FROM stale);
            """, c);
        sweep.Parameters.AddWithValue("m", messagesBefore);
        sweep.Parameters.AddWithValue("d", devicesBefore);
        // The count is of devices removed: PostgreSQL reports the rows of the main DELETE, not
        // those of the one inside WITH.
        return await sweep.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public async Task RevealedAsync(long userId, JsonObject reveal)
    {
        // PostgresException derives from NpgsqlException, so errors from the server and from the
        // connection both end in the log, and the caller carries on without the message.
        try
        {
            await PostAsync(userId, reveal).ConfigureAwait(false);
        }
        catch (NpgsqlException e)
        {
            logger.LogError(e, "Could not queue a round's reveal for user {User}", userId);
        }
    }

    public async Task RefundedAsync(long userId, long amount)
    {
        try
        {
            await PostAsync(userId, PushMailbox.RefundNotice(amount)).ConfigureAwait(false);
        }
        catch (NpgsqlException e)
        {
            logger.LogError(e, "Could not queue the refund notice of user {User}", userId);
        }
    }
}
