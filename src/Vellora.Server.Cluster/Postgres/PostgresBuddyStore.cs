/*
 * Runs the buddy, block and invitation queries, each operation in a transaction of its own opened
 * by InTransactionAsync. A writing operation commits by itself at its end, so an early return on a
 * refused check leaves the database as it was. A buddy pair is one row with the lower id first,
 * while requests, blocks and invitations have a direction, and the helpers hide that difference.
 * AddAsync, AnswerAsync and BlockAsync call LockAsync before their first check, since what they
 * read must still be true when they write. The listing methods share ListAsync and its fixed order
 * of columns.
 */
using System.Security.Cryptography;
using Npgsql;
using Vellora.Server.Storage;

namespace Vellora.Server.Cluster.Postgres;

/// <summary>
/// Buddies, buddy requests, blocks and table invitations on the cluster's PostgreSQL, with the
/// same answers as the SQLite <see cref="BuddyStore"/>. Nodes write at once here, so a change that
/// checks before it writes first takes both players' locks (in id order): two requests that cross
/// make one pair, and a cap is never passed by two writers at once.
/// </summary>
public sealed class PostgresBuddyStore(PostgresDatabase db, TimeProvider clock) : IBuddyStore
{
    /// <summary>
    /// SearchAsync names this in its ESCAPE clause, so it has to be the character with which
    /// BuddyStore.ContainsPattern escapes wildcards.
    /// </summary>
    private const char LikeEscape = '\\';

    /// <summary>
    /// Compared with &gt;= before a row is added: under a cap of 50, a player with 49 may add one
    /// more and a player with 50 is refused.
    /// </summary>
    public BuddyLimits Limits { get; init; } = new();

    /// <summary>
    /// The first check that fails decides the answer, so the order of the checks is part of the
    /// behaviour. Only two ways through commit: a new request, or a pair made at once because the
    /// target had already asked.
    /// </summary>
    public Task<BuddyRequestSent> AddAsync(long sender, long target)
    {
        if (sender == target) return Task.FromResult(new BuddyRequestSent(BuddyAddResult.Self));
        return InTransactionAsync(async (c, tx) =>
        {
            await LockAsync(c, tx, sender, target).ConfigureAwait(false);
            // Null here means there is no such user, which is told apart from a bot.
            var kind = await ScalarAsync(c, tx, "SELECT kind FROM users WHERE id = @b;", ("b", target)).ConfigureAwait(false) as string;
            if (kind is null) return new BuddyRequestSent(BuddyAddResult.Unknown);
            if (kind == "bot") return new BuddyRequestSent(BuddyAddResult.Bot);
            if (await AreBuddiesAsync(c, tx, sender, target).ConfigureAwait(false)) return new BuddyRequestSent(BuddyAddResult.AlreadyBuddies);
            // The sender's own block is reported openly; a block by the target is handled further
            // down, where the sender gets a different result.
            if (await BlocksAsync(c, tx, sender, target).ConfigureAwait(false)) return new BuddyRequestSent(BuddyAddResult.SenderBlocks);
            // Asking again returns the token of the request already open and adds no row.
            if (await ScalarAsync(c, tx, "SELECT token FROM buddy_requests WHERE sender_id = @a AND receiver_id = @b;",
                    ("a", sender), ("b", target)).ConfigureAwait(false) is string open)
                return new BuddyRequestSent(BuddyAddResult.AlreadySent, open);
            // The target's block needs no check on this path: BlockAsync deletes requests both
            // ways under the same locks, and a player who blocks someone is refused above when
            // asking them. An open request from the target therefore means the target does not
            // block the sender.
            if (await ScalarAsync(c, tx, "SELECT 1 FROM buddy_requests WHERE sender_id = @b AND receiver_id = @a;",
                    ("a", sender), ("b", target)).ConfigureAwait(false) is not null)
            {
                // They asked first: this request answers theirs.
                if (await BuddyCountAsync(c, tx, sender).ConfigureAwait(false) >= Limits.MaxBuddies) return new BuddyRequestSent(BuddyAddResult.TooManyBuddies);
                // Both players gain a buddy, so both must have room.
                if (await BuddyCountAsync(c, tx, target).ConfigureAwait(false) >= Limits.MaxBuddies) return new BuddyRequestSent(BuddyAddResult.TargetFull);
                await MakePairAsync(c, tx, sender, target).ConfigureAwait(false);
                await tx.CommitAsync().ConfigureAwait(false);
                return new BuddyRequestSent(BuddyAddResult.BecameBuddies);
            }
            // Only made pairs count here, not open requests. A player one short of the cap can
            // have several requests out, which is why AnswerAsync checks both sides again.
            if (await BuddyCountAsync(c, tx, sender).ConfigureAwait(false) >= Limits.MaxBuddies) return new BuddyRequestSent(BuddyAddResult.TooManyBuddies);
            if (await CountAsync(c, tx, "SELECT COUNT(*) FROM buddy_requests WHERE sender_id = @a;", sender).ConfigureAwait(false) >= Limits.MaxPendingPerSender)
                return new BuddyRequestSent(BuddyAddResult.TooManyPending);
            if (await CountAsync(c, tx, "SELECT COUNT(*) FROM buddy_requests WHERE receiver_id = @a;", target).ConfigureAwait(false) >= Limits.MaxPendingPerReceiver)
                return new BuddyRequestSent(BuddyAddResult.ReceiverFull);
            // Swallowed only after every check anyone else meets, so a blocked sender cannot tell.
            if (await BlocksAsync(c, tx, target, sender).ConfigureAwait(false)) return new BuddyRequestSent(BuddyAddResult.Swallowed);
            // 16 random bytes as 32 hex characters; AnswerAsync needs this token to find the
            // request.
            var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            await ExecuteAsync(c, tx, "INSERT INTO buddy_requests(sender_id, receiver_id, token, created_at) VALUES (@a, @b, @t, @n);",
                ("a", sender), ("b", target), ("t", token), ("n", clock.GetUtcNow())).ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
            return new BuddyRequestSent(BuddyAddResult.Sent, token);
        });
    }

    /// <summary>
    /// The token counts only together with its own receiver and sender. The lookup comes after the
    /// locks, so of two answers sent at once the second finds the request gone and gets NotOpen.
    /// </summary>
    public Task<BuddyAnswerResult> AnswerAsync(long receiver, string token, long sender, bool accept) =>
        InTransactionAsync(async (c, tx) =>
        {
            await LockAsync(c, tx, receiver, sender).ConfigureAwait(false);
            if (await ScalarAsync(c, tx, "SELECT 1 FROM buddy_requests WHERE token = @t AND receiver_id = @a AND sender_id = @b;",
                    ("t", token), ("a", receiver), ("b", sender)).ConfigureAwait(false) is null)
                return BuddyAnswerResult.NotOpen;
            // Rejecting adds no buddy and so skips the caps. When one side is full, the request
            // stays open and can be accepted once there is room.
            if (accept && await BuddyCountAsync(c, tx, receiver).ConfigureAwait(false) >= Limits.MaxBuddies) return BuddyAnswerResult.TooManyBuddies;
            if (accept && await BuddyCountAsync(c, tx, sender).ConfigureAwait(false) >= Limits.MaxBuddies) return BuddyAnswerResult.SenderFull;
            await ExecuteAsync(c, tx, "DELETE FROM buddy_requests WHERE token = @t;", ("t", token)).ConfigureAwait(false);
            if (accept) await MakePairAsync(c, tx, receiver, sender).ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
            return accept ? BuddyAnswerResult.Accepted : BuddyAnswerResult.Rejected;
        });

    /// <summary>
    /// Takes no locks because it is a single delete with no check before it; if the two are not
    /// buddies it does nothing. The returned 0 only gives InTransactionAsync a result type.
    /// </summary>
    public Task RemoveAsync(long user, long other) =>
        InTransactionAsync(async (c, tx) =>
        {
            await DropPairAsync(c, tx, user, other).ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
            return 0;
        });

    /// <summary>
    /// False means the block list is full, and then the pair, requests and invitations also stay as
    /// they are.
    /// </summary>
    public Task<bool> BlockAsync(long user, long other) =>
        InTransactionAsync(async (c, tx) =>
        {
            await LockAsync(c, tx, user, other).ConfigureAwait(false);
            // An existing block skips both the cap and the insert, so blocking the same player
            // again succeeds even with a full list.
            if (!await BlocksAsync(c, tx, user, other).ConfigureAwait(false))
            {
                if (await CountAsync(c, tx, "SELECT COUNT(*) FROM blocks WHERE blocker_id = @a;", user).ConfigureAwait(false) >= Limits.MaxBlocks)
                    return false;
                await ExecuteAsync(c, tx, "INSERT INTO blocks(blocker_id, blocked_id, created_at) VALUES (@a, @b, @n);",
                    ("a", user), ("b", other), ("n", clock.GetUtcNow())).ConfigureAwait(false);
            }
            // The pair, the requests and the invitations go in the same transaction as the block.
            // The locks keep AddAsync and AnswerAsync from making a new pair or request for these
            // two in between.
            await DropPairAsync(c, tx, user, other).ConfigureAwait(false);
            await ExecuteAsync(c, tx, """
                DELETE FROM buddy_requests WHERE (sender_id = @a AND receiver_id = @b) OR (sender_id = @b AND receiver_id = @a);
                DELETE FROM table_invitations WHERE (inviter_id = @a AND invitee_id = @b) OR (inviter_id = @b AND invitee_id = @a);
                """, ("a", user), ("b", other)).ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
            return true;
        });

    /// <summary>
    /// Lifts only the user's own block, not one the other player has set. The pair that the block
    /// removed does not come back.
    /// </summary>
    public Task UnblockAsync(long user, long other) =>
        InTransactionAsync(async (c, tx) =>
        {
            await ExecuteAsync(c, tx, "DELETE FROM blocks WHERE blocker_id = @a AND blocked_id = @b;", ("a", user), ("b", other)).ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
            return 0;
        });

    public Task<bool> AreBuddiesAsync(long a, long b) => InTransactionAsync((c, tx) => AreBuddiesAsync(c, tx, a, b));

    /// <summary>
    /// BlocksAsync looks one way only, so it is asked twice; the second query runs only if the
    /// first finds nothing.
    /// </summary>
    public Task<bool> BlockedEitherWayAsync(long a, long b) =>
        InTransactionAsync(async (c, tx) => await BlocksAsync(c, tx, a, b).ConfigureAwait(false) || await BlocksAsync(c, tx, b, a).ConfigureAwait(false));

    /// <summary>
    /// CASE picks the other player of the pair: for the row (3, 9), user 9 gets 3 and user 3 gets
    /// 9. Oldest pairs come first. The empty text fills the token column, which only PendingAsync
    /// has a value for.
    /// </summary>
    public Task<IReadOnlyList<BuddyEntry>> BuddiesAsync(long user, int limit) => ListAsync("""
        SELECT u.id, u.user_name, u.picture, u.chips + u.bonus_chips, '' FROM buddies p
        JOIN users u ON u.id = CASE WHEN p.low_id = @u THEN p.high_id ELSE p.low_id END
        WHERE p.low_id = @u OR p.high_id = @u ORDER BY p.created_at, u.id LIMIT @limit;
        """, user, limit);

    /// <summary>
    /// Lists those this user blocks, not those who block this user.
    /// </summary>
    public Task<IReadOnlyList<BuddyEntry>> BlockedAsync(long user, int limit) => ListAsync("""
        SELECT u.id, u.user_name, u.picture, u.chips + u.bonus_chips, '' FROM blocks b JOIN users u ON u.id = b.blocked_id
        WHERE b.blocker_id = @u ORDER BY b.created_at, u.id LIMIT @limit;
        """, user, limit);

    /// <summary>
    /// Requests received, oldest first, each with the token that AnswerAsync asks for.
    /// </summary>
    public Task<IReadOnlyList<BuddyEntry>> PendingAsync(long user, int limit) => ListAsync("""
        SELECT u.id, u.user_name, u.picture, u.chips + u.bonus_chips, r.token FROM buddy_requests r JOIN users u ON u.id = r.sender_id
        WHERE r.receiver_id = @u ORDER BY r.created_at, u.id LIMIT @limit;
        """, user, limit);

    /// <summary>
    /// The list of BuddiesAsync without anyone blocked in either direction, the same block test
    /// that makes InviteAsync skip a player.
    /// </summary>
    public Task<IReadOnlyList<BuddyEntry>> InvitableBuddiesAsync(long user, int limit) => ListAsync("""
        SELECT u.id, u.user_name, u.picture, u.chips + u.bonus_chips, '' FROM buddies p
        JOIN users u ON u.id = CASE WHEN p.low_id = @u THEN p.high_id ELSE p.low_id END
        WHERE (p.low_id = @u OR p.high_id = @u)
          AND NOT EXISTS (SELECT 1 FROM blocks b WHERE (b.blocker_id = @u AND b.blocked_id = u.id) OR (b.blocker_id = u.id AND b.blocked_id = @u))
        ORDER BY p.created_at, u.id LIMIT @limit;
        """, user, limit);

    // Letter case folded as SQLite's NOCASE does (ASCII only), and ordered by code point whatever
    // the database's collation, so both stores list the same names in the same order.
    public Task<IReadOnlyList<BuddyEntry>> SearchAsync(long user, string text, int limit) => ListAsync($"""
        SELECT u.id, u.user_name, u.picture, u.chips + u.bonus_chips, '' FROM users u
        WHERE u.kind <> 'bot' AND u.id <> @u AND u.user_name ILIKE @p ESCAPE '{LikeEscape}'
          AND NOT EXISTS (SELECT 1 FROM blocks b WHERE b.blocker_id = @u AND b.blocked_id = u.id)
        ORDER BY lower(u.user_name COLLATE "C"), u.id LIMIT @limit;
        """, user, limit, ("p", BuddyStore.ContainsPattern(text)));

    /// <summary>
    /// Gives one result for each entry, in the order given, and a skipped player does not stop the
    /// rest. All entries share one transaction, so an error part way through undoes the invitations
    /// before it.
    /// </summary>
    public Task<IReadOnlyList<(long Invitee, InviteResult Result)>> InviteAsync(long inviter, IReadOnlyList<long> invitees,
        string tableId, DateTimeOffset expires) =>
        InTransactionAsync<IReadOnlyList<(long, InviteResult)>>(async (c, tx) =>
        {
            // Invitation expiry is stored as Unix milliseconds, unlike the created_at columns, so
            // every comparison with expires_at has to use the same unit.
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            var results = new List<(long, InviteResult)>();
            foreach (var invitee in invitees)
            {
                // The tests run from left to right and stop at the first that holds, so the block
                // lookups run only for an existing player who is not a bot.
                if (invitee == inviter
                    || await ScalarAsync(c, tx, "SELECT kind FROM users WHERE id = @b;", ("b", invitee)).ConfigureAwait(false) is not string kind
                    || kind == "bot" || await BlocksAsync(c, tx, inviter, invitee).ConfigureAwait(false)
                    || await BlocksAsync(c, tx, invitee, inviter).ConfigureAwait(false))
                {
                    results.Add((invitee, InviteResult.Skipped));
                    continue;
                }
                // Only an unexpired invitation to this same table counts; one to another table, or
                // one that has run out, is overwritten below.
                if (await ScalarAsync(c, tx, "SELECT 1 FROM table_invitations WHERE inviter_id = @a AND invitee_id = @b AND table_id = @t AND expires_at > @now;",
                        ("a", inviter), ("b", invitee), ("t", tableId), ("now", now)).ConfigureAwait(false) is not null)
                {
                    results.Add((invitee, InviteResult.AlreadyInvited));
                    continue;
                }
                // There is one row for each inviter and invitee, so a new invitation replaces the
                // last: after inviting a player to table A and then to table B, only the one to B
                // remains from this inviter.
                await ExecuteAsync(c, tx, """
                    INSERT INTO table_invitations(inviter_id, invitee_id, table_id, expires_at) VALUES (@a, @b, @t, @e)
                    ON CONFLICT (inviter_id, invitee_id) DO UPDATE SET table_id = EXCLUDED.table_id, expires_at = EXCLUDED.expires_at;
                    """, ("a", inviter), ("b", invitee), ("t", tableId), ("e", expires.ToUnixTimeMilliseconds())).ConfigureAwait(false);
                results.Add((invitee, InviteResult.Invited));
            }
            await ExecuteAsync(c, tx, "DELETE FROM table_invitations WHERE expires_at <= @now;", ("now", now)).ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
            return results;
        });

    /// <summary>
    /// An invitation from any inviter will do, as long as it has not expired.
    /// </summary>
    public Task<bool> HasInvitationAsync(long invitee, string tableId) =>
        InTransactionAsync(async (c, tx) => await ScalarAsync(c, tx,
            "SELECT 1 FROM table_invitations WHERE invitee_id = @b AND table_id = @t AND expires_at > @now;",
            ("b", invitee), ("t", tableId), ("now", clock.GetUtcNow().ToUnixTimeMilliseconds())).ConfigureAwait(false) is not null);

    /// <summary>
    /// Removes the player's invitations to this table from every inviter at once; those to other
    /// tables stay.
    /// </summary>
    public Task UseInvitationsAsync(long invitee, string tableId) =>
        InTransactionAsync(async (c, tx) =>
        {
            await ExecuteAsync(c, tx, "DELETE FROM table_invitations WHERE invitee_id = @b AND table_id = @t;", ("b", invitee), ("t", tableId))
                .ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
            return 0;
        });

    /// <summary>
    /// Leaves the commit to the work passed in: a new writing operation that does not call
    /// CommitAsync loses its changes without an error. Operations that only read have nothing to
    /// commit. The work is awaited here, so the transaction and connection stay open until it ends.
    /// </summary>
    private async Task<T> InTransactionAsync<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> work)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        // Not committed means rolled back when the transaction is disposed.
        return await work(c, tx).ConfigureAwait(false);
    }

    private Task<IReadOnlyList<BuddyEntry>> ListAsync(string sql, long user, int limit, params (string Name, object Value)[] more) =>
        InTransactionAsync<IReadOnlyList<BuddyEntry>>(async (c, tx) =>
        {
            // PostgreSQL rejects a negative LIMIT, so a limit below zero becomes 0 and gives an
            // empty list.
            await using var query = Command(c, tx, sql, [("u", user), ("limit", Math.Max(0, limit)), .. more]);
            await using var reader = await query.ExecuteReaderAsync().ConfigureAwait(false);
            var rows = new List<BuddyEntry>();
            while (await reader.ReadAsync().ConfigureAwait(false))
                rows.Add(new BuddyEntry(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetString(4)));
            return rows;
        });

    /// <summary>
    /// The two players' buddy locks, lowest id first, held to the end of the transaction. Keys are
    /// negated user ids, apart from any other lock of the server's (the schema's lock is positive).
    /// </summary>
    private static async Task LockAsync(NpgsqlConnection c, NpgsqlTransaction tx, long a, long b)
    {
        // For players 9 and 4 the keys are -4 and then -9, whichever of them acts, so two crossing
        // calls cannot each hold the lock the other waits for. Distinct asks only once when both
        // ids are the same.
        foreach (var id in new[] { Math.Min(a, b), Math.Max(a, b) }.Distinct())
            await ScalarAsync(c, tx, "SELECT pg_advisory_xact_lock(@k);", ("k", -id)).ConfigureAwait(false);
    }

    /// <summary>
    /// The order of the two ids does not matter: (9, 4) and (4, 9) both look for low 4 and high 9.
    /// </summary>
    private static async Task<bool> AreBuddiesAsync(NpgsqlConnection c, NpgsqlTransaction tx, long a, long b) =>
        await ScalarAsync(c, tx, "SELECT 1 FROM buddies WHERE low_id = @l AND high_id = @h;", ("l", Math.Min(a, b)), ("h", Math.Max(a, b)))
            .ConfigureAwait(false) is not null;

    /// <summary>
    /// The order matters here: the first id is the one who blocks.
    /// </summary>
    private static async Task<bool> BlocksAsync(NpgsqlConnection c, NpgsqlTransaction tx, long blocker, long blocked) =>
        await ScalarAsync(c, tx, "SELECT 1 FROM blocks WHERE blocker_id = @a AND blocked_id = @b;", ("a", blocker), ("b", blocked))
            .ConfigureAwait(false) is not null;

    /// <summary>
    /// A pair is a single row, so matching either column counts each buddy once.
    /// </summary>
    private static Task<long> BuddyCountAsync(NpgsqlConnection c, NpgsqlTransaction tx, long user) =>
        CountAsync(c, tx, "SELECT COUNT(*) FROM buddies WHERE low_id = @a OR high_id = @a;", user);

    /// <summary>
    /// Checks neither locks nor caps: AddAsync and AnswerAsync do both before calling. A pair that
    /// already exists is kept with its first date.
    /// </summary>
    private async Task MakePairAsync(NpgsqlConnection c, NpgsqlTransaction tx, long a, long b)
    {
        await ExecuteAsync(c, tx, "INSERT INTO buddies(low_id, high_id, created_at) VALUES (@l, @h, @n) ON CONFLICT DO NOTHING;",
            ("l", Math.Min(a, b)), ("h", Math.Max(a, b)), ("n", clock.GetUtcNow())).ConfigureAwait(false);
        // Clears requests in both directions, so none stays open between two players who are now
        // buddies.
        await ExecuteAsync(c, tx, "DELETE FROM buddy_requests WHERE (sender_id = @a AND receiver_id = @b) OR (sender_id = @b AND receiver_id = @a);",
            ("a", a), ("b", b)).ConfigureAwait(false);
    }

    private static Task DropPairAsync(NpgsqlConnection c, NpgsqlTransaction tx, long a, long b) =>
        ExecuteAsync(c, tx, "DELETE FROM buddies WHERE low_id = @l AND high_id = @h;", ("l", Math.Min(a, b)), ("h", Math.Max(a, b)));

    private static async Task<long> CountAsync(NpgsqlConnection c, NpgsqlTransaction tx, string sql, long user) =>
        Convert.ToInt64(await ScalarAsync(c, tx, sql, ("a", user)).ConfigureAwait(false));

    /// <summary>
    /// The caller owns the command and disposes it. Names in args are written without the @ that
    /// they have in the SQL.
    /// </summary>
    private static NpgsqlCommand Command(NpgsqlConnection c, NpgsqlTransaction tx, string sql, (string Name, object Value)[] args)
    {
        var command = new NpgsqlCommand(sql, c, tx);
        foreach (var (name, value) in args) command.Parameters.AddWithValue(name, value);
        return command;
    }

    private static async Task<object?> ScalarAsync(NpgsqlConnection c, NpgsqlTransaction tx, string sql, params (string Name, object Value)[] args)
    {
        await using var command = Command(c, tx, sql, args);
        var result = await command.ExecuteScalarAsync().ConfigureAwait(false);
        // A missing row gives null and a NULL value gives DBNull; both become null, so callers
        // need only one test.
        return result is DBNull ? null : result;
    }

    private static async Task ExecuteAsync(NpgsqlConnection c, NpgsqlTransaction tx, string sql, params (string Name, object Value)[] args)
    {
        await using var command = Command(c, tx, sql, args);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
