/*
 * Keeps push messages in PostgreSQL until the device they are queued for takes them. RegisterAsync
 * issues the token that identifies a device, BindAsync ties it to an account, PostAsync queues one
 * copy per bound device, and TakeAsync removes and returns them. A device must be bound before a
 * message is posted, because PostAsync finds devices by user_id. Each operation opens its own
 * connection and the object holds no queue in memory.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Npgsql;
using Vellora.Server.Push;

namespace Vellora.Server.Storage.Postgres;

/// <summary>The push mailbox on the cluster's PostgreSQL: a device registered on one node fetches its messages from any.</summary>
public sealed class PostgresPushMailbox(PostgresDatabase db, TimeProvider clock, ILogger<PostgresPushMailbox> logger) : IPushMailbox
{
    public async Task<string> RegisterAsync()
    {
        // Each random byte becomes two hex digits, hence half of TokenLength.
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(PushMailbox.TokenLength / 2));
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var insert = new NpgsqlCommand("INSERT INTO push_devices(token, created_at) VALUES (@t, @n);", c);
        insert.Parameters.AddWithValue("t", token);
        insert.Parameters.AddWithValue("n", clock.GetUtcNow());
        await insert.ExecuteNonQueryAsync().ConfigureAwait(false);
        return token;
    }

    /// <summary>
    /// Binding again overwrites the account, so later posts follow the new one, while messages
    /// already queued stay with the token. An unregistered token matches no row and changes
    /// nothing.
    /// </summary>
    public async Task BindAsync(string token, long userId)
    {
        if (!PushMailbox.IsToken(token)) return;
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var bind = new NpgsqlCommand("UPDATE push_devices SET user_id = @u WHERE token = @t;", c);
        bind.Parameters.AddWithValue("u", userId);
        bind.Parameters.AddWithValue("t", token);
        await bind.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>Queues a message for every device of the player; the oldest go when a queue is full.</summary>
    public async Task PostAsync(long inviteeId, JsonObject notificationData)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var transaction = await c.BeginTransactionAsync().ConfigureAwait(false);
        // The insert runs before the trim so that the new message counts towards the limit. Each
        // token's rows are numbered from the newest id down: with a limit of 3 and 4 rows queued,
        // the oldest is number 4 and is deleted. With no bound device, neither statement touches a
        // row.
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
        insert.Parameters.AddWithValue("max", PushMailbox.MaxQueued);
        await insert.ExecuteNonQueryAsync().ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
    }

    /// <summary>Hands over and removes what waits; taken in one statement, so two nodes asked at once never hand a message out twice.</summary>
    public async Task<IReadOnlyList<string>?> TakeAsync(string token)
    {
        if (!PushMailbox.IsToken(token)) return null;
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        // Tells an unregistered token, which gives null, from a registered device with nothing
        // waiting, which gives an empty list.
        await using (var known = new NpgsqlCommand("SELECT COUNT(*) FROM push_devices WHERE token = @t;", c))
        {
            known.Parameters.AddWithValue("t", token);
            if (Convert.ToInt64(await known.ExecuteScalarAsync().ConfigureAwait(false)) == 0) return null;
        }
        await using var take = new NpgsqlCommand("DELETE FROM push_messages WHERE token = @t RETURNING id, payload;", c);
        take.Parameters.AddWithValue("t", token);
        await using var reader = await take.ExecuteReaderAsync().ConfigureAwait(false);
        var messages = new List<(long Id, string Payload)>();
        while (await reader.ReadAsync().ConfigureAwait(false)) messages.Add((reader.GetInt64(0), reader.GetString(1)));
        // DELETE with RETURNING promises no row order, so sorting by id restores the order of
        // queueing.
        return messages.OrderBy(m => m.Id).Select(m => m.Payload).ToList();
    }

    /// <summary>
    /// Queues the notice through PostAsync as a best effort: a database error is logged and not
    /// passed on, while other exceptions still reach the caller.
    /// </summary>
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
