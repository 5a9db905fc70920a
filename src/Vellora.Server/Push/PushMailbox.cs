using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Vellora.Protocol.Messages;
using Vellora.Protocol;
using Vellora.Server.Game;
using Vellora.Server.Hosting;
using Vellora.Server.Social;
using Vellora.Server.Storage;

namespace Vellora.Server.Push;

/// <summary>
/// The push service of our own: a device registers and gets a random token, a login binds the
/// token to the account, and messages for a player queue per token (kept in the database, so they
/// wait across restarts; in the cluster's PostgreSQL, so any node hands them out) until the device
/// fetches them.
/// </summary>
public interface IPushMailbox : IInvitationMailbox, IRefundNotices, IRoundReveals
{
    /// <summary>A token for a device; nothing is stored until a sign-in binds it.</summary>
    Task<string> RegisterAsync();

    /// <summary>
    /// The device of this token now belongs to the account (the last sign-in on a device wins); an
    /// account keeps its most recently used devices up to the cap.
    /// </summary>
    Task BindAsync(string token, long userId);

    /// <summary>Hands over and removes what waits for the token; null for a token this server never handed out.</summary>
    Task<IReadOnlyList<string>?> TakeAsync(string token);

    /// <summary>Deletes messages queued before <paramref name="messagesBefore"/> and devices last used before <paramref name="devicesBefore"/>.</summary>
    Task<int> SweepAsync(DateTimeOffset messagesBefore, DateTimeOffset devicesBefore);
}

/// <summary>The push mailbox in the SQLite file.</summary>
public sealed class PushMailbox : IPushMailbox
{
    public const int MaxQueued = 50;
    public const int TokenLength = 32;

    /// <summary>The notice of a boot given back, as every mailbox queues it.</summary>
    public static JsonObject RefundNotice(long amount) => PushNotice.Refund(
        "The game server stopped during your round. Your boot of " + amount.ToString("N0", CultureInfo.InvariantCulture) + " was refunded.");

    private readonly SqliteDatabase _db;
    private readonly PushTokens _tokens;
    private readonly int _devicesPerAccount;
    private readonly TimeProvider _clock;
    private readonly ILogger<PushMailbox> _logger;

    public PushMailbox(SqliteDatabase db, PushTokens tokens, ServerOptions options, TimeProvider clock, ILogger<PushMailbox> logger)
    {
        _db = db;
        _tokens = tokens;
        _devicesPerAccount = Math.Max(1, options.PushDevicesPerAccount);
        _clock = clock;
        _logger = logger;
    }

    // The account's devices past the cap, the least recently used.
    private const string BeyondCap =
        "SELECT token FROM push_devices WHERE user_id = $u ORDER BY COALESCE(seen_at, created_at) DESC, token LIMIT -1 OFFSET $max";

    public static bool IsToken(string? token) =>
        token is { Length: TokenLength } && token.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public Task<string> RegisterAsync() => Task.FromResult(_tokens.Issue());

    public Task BindAsync(string token, long userId)
    {
        if (!IsToken(token)) return Task.CompletedTask;
        var signed = _tokens.IsSigned(token);
        return _db.WriteAsync(c =>
        {
            var now = Ledger.Now(_clock);
            using var transaction = c.BeginTransaction();
            using var bind = c.CreateCommand();
            bind.Transaction = transaction;
            // A token handed out before tokens were signed is bound only if it was registered then.
            bind.CommandText = signed
                ? """
                  INSERT INTO push_devices(token, user_id, created_at, seen_at) VALUES ($t, $u, $n, $n)
                  ON CONFLICT(token) DO UPDATE SET user_id = excluded.user_id, seen_at = excluded.seen_at;
                  """
                : "UPDATE push_devices SET user_id = $u, seen_at = $n WHERE token = $t;";
            bind.Parameters.AddWithValue("$u", userId);
            bind.Parameters.AddWithValue("$t", token);
            bind.Parameters.AddWithValue("$n", now);
            bind.ExecuteNonQuery();
            using var cap = c.CreateCommand();
            cap.Transaction = transaction;
            cap.CommandText = $"""
                DELETE FROM push_messages WHERE token IN ({BeyondCap});
                DELETE FROM push_devices WHERE token IN ({BeyondCap});
                """;
            cap.Parameters.AddWithValue("$u", userId);
            cap.Parameters.AddWithValue("$max", _devicesPerAccount);
            cap.ExecuteNonQuery();
            transaction.Commit();
            return 0;
        });
    }

    /// <summary>Queues a message for every device of the player; the oldest go when a queue is full.</summary>
    public Task PostAsync(long inviteeId, JsonObject notificationData)
    {
        var text = notificationData.ToJsonString();
        return _db.WriteAsync(c =>
        {
            using var transaction = c.BeginTransaction();
            using var insert = c.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO push_messages(token, payload, created_at)
                SELECT token, $p, $n FROM push_devices WHERE user_id = $u;
                DELETE FROM push_messages WHERE id IN (
                    SELECT m.id FROM push_messages m JOIN push_devices d ON d.token = m.token AND d.user_id = $u
                    WHERE (SELECT COUNT(*) FROM push_messages n WHERE n.token = m.token AND n.id > m.id) >= $max);
                """;
            insert.Parameters.AddWithValue("$p", text);
            insert.Parameters.AddWithValue("$n", Ledger.Now(_clock));
            insert.Parameters.AddWithValue("$u", inviteeId);
            insert.Parameters.AddWithValue("$max", MaxQueued);
            insert.ExecuteNonQuery();
            transaction.Commit();
            return 0;
        });
    }

    /// <summary>Hands over and removes what waits for the token; null for a token this server never handed out.</summary>
    public Task<IReadOnlyList<string>?> TakeAsync(string token)
    {
        if (!IsToken(token)) return Task.FromResult<IReadOnlyList<string>?>(null);
        var signed = _tokens.IsSigned(token);
        return _db.WriteAsync<IReadOnlyList<string>?>(c =>
        {
            using var transaction = c.BeginTransaction();
            using var known = c.CreateCommand();
            known.Transaction = transaction;
            known.CommandText = "UPDATE push_devices SET seen_at = $n WHERE token = $t;";
            known.Parameters.AddWithValue("$t", token);
            known.Parameters.AddWithValue("$n", Ledger.Now(_clock));
            // A signed token no sign-in has bound yet has nothing waiting.
            if (known.ExecuteNonQuery() == 0) return signed ? [] : null;
            var messages = new List<string>();
            using (var read = c.CreateCommand())
            {
                read.Transaction = transaction;
                read.CommandText = "SELECT payload FROM push_messages WHERE token = $t ORDER BY id;";
                read.Parameters.AddWithValue("$t", token);
                using var reader = read.ExecuteReader();
                while (reader.Read()) messages.Add(reader.GetString(0));
            }
            using var delete = c.CreateCommand();
            delete.Transaction = transaction;
            delete.CommandText = "DELETE FROM push_messages WHERE token = $t;";
            delete.Parameters.AddWithValue("$t", token);
            delete.ExecuteNonQuery();
            transaction.Commit();
            return messages;
        });
    }

    public Task<int> SweepAsync(DateTimeOffset messagesBefore, DateTimeOffset devicesBefore) =>
        _db.WriteAsync(c =>
        {
            using var transaction = c.BeginTransaction();
            using var sweep = c.CreateCommand();
            sweep.Transaction = transaction;
            sweep.CommandText = """
                DELETE FROM push_messages WHERE created_at < $m
                    OR token IN (SELECT token FROM push_devices WHERE COALESCE(seen_at, created_at) < $d);
                DELETE FROM push_devices WHERE COALESCE(seen_at, created_at) < $d;
                """;
            sweep.Parameters.AddWithValue("$m", Ledger.Stamp(messagesBefore));
            sweep.Parameters.AddWithValue("$d", Ledger.Stamp(devicesBefore));
            var removed = sweep.ExecuteNonQuery();
            transaction.Commit();
            return removed;
        });

    public async Task RefundedAsync(long userId, long amount)
    {
        try
        {
            await PostAsync(userId, RefundNotice(amount));
        }
        catch (SqliteException e)
        {
            _logger.LogError(e, "Could not queue the refund notice of user {User}", userId);
        }
    }

    public async Task RevealedAsync(long userId, JsonObject reveal)
    {
        try
        {
            await PostAsync(userId, reveal);
        }
        catch (SqliteException e)
        {
            _logger.LogError(e, "Could not queue a round's reveal for user {User}", userId);
        }
    }
}
