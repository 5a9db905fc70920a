using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Vellora.Server.Storage;

/// <summary>A player as a buddy list shows them.</summary>
public sealed record BuddyEntry(long UserId, string UserName, string Picture, long Chips, string Token = "");

/// <summary>What became of a buddy request.</summary>
public enum BuddyAddResult
{
    /// <summary>A new request, to be delivered.</summary>
    Sent,
    /// <summary>Asked before and still open: it stays the one request.</summary>
    AlreadySent,
    /// <summary>The target blocked the sender: answered as sent, delivered to no one.</summary>
    Swallowed,
    /// <summary>The target had asked the sender already: now they are buddies.</summary>
    BecameBuddies,
    AlreadyBuddies,
    Self,
    Unknown,
    Bot,
    /// <summary>The sender blocked the target.</summary>
    SenderBlocks,
    TooManyPending,
    /// <summary>The target has as many open requests as a player may hold.</summary>
    ReceiverFull,
    TooManyBuddies,
    /// <summary>The target has as many buddies as a player may keep.</summary>
    TargetFull,
}

public enum BuddyAnswerResult { Accepted, Rejected, NotOpen, TooManyBuddies, SenderFull }

public enum InviteResult { Invited, AlreadyInvited, Skipped }

/// <summary>A buddy request as stored: who sent it and its token.</summary>
public sealed record BuddyRequestSent(BuddyAddResult Result, string Token = "");

/// <summary>The caps the store keeps per player.</summary>
public sealed record BuddyLimits(int MaxBuddies = 200, int MaxPendingPerReceiver = 100, int MaxPendingPerSender = 50, int MaxBlocks = 500);

/// <summary>
/// Buddies, buddy requests, blocks and table invitations: in the SQLite file, or in the cluster's
/// PostgreSQL. Every change is one transaction, with the same refusals in both.
/// </summary>
public interface IBuddyStore
{
    BuddyLimits Limits { get; }

    /// <summary>A buddy request from <paramref name="sender"/> to <paramref name="target"/>, with every refusal.</summary>
    Task<BuddyRequestSent> AddAsync(long sender, long target);

    /// <summary>Answers the open request named by <paramref name="token"/>: it must be addressed to <paramref name="receiver"/> and sent by <paramref name="sender"/>.</summary>
    Task<BuddyAnswerResult> AnswerAsync(long receiver, string token, long sender, bool accept);

    /// <summary>Ends the pair, if there is one.</summary>
    Task RemoveAsync(long user, long other);

    /// <summary>Blocks <paramref name="other"/>: drops the pair, requests and invitations both ways. False when the block list is full.</summary>
    Task<bool> BlockAsync(long user, long other);

    /// <summary>Lifts a block; the pair it dropped stays dropped.</summary>
    Task UnblockAsync(long user, long other);

    Task<bool> AreBuddiesAsync(long a, long b);

    /// <summary>True when either of the two blocked the other.</summary>
    Task<bool> BlockedEitherWayAsync(long a, long b);

    Task<IReadOnlyList<BuddyEntry>> BuddiesAsync(long user, int limit);

    Task<IReadOnlyList<BuddyEntry>> BlockedAsync(long user, int limit);

    /// <summary>Requests waiting for <paramref name="user"/>'s answer, each with its token.</summary>
    Task<IReadOnlyList<BuddyEntry>> PendingAsync(long user, int limit);

    /// <summary>The user's buddies, minus blocks either way (an invitable list).</summary>
    Task<IReadOnlyList<BuddyEntry>> InvitableBuddiesAsync(long user, int limit);

    /// <summary>
    /// Players (no bots) whose name holds <paramref name="text"/>, any letter case, minus the
    /// searcher and those the searcher blocked; a blocker still shows to the one blocked, as to
    /// everyone, so a block cannot be told from a search.
    /// </summary>
    Task<IReadOnlyList<BuddyEntry>> SearchAsync(long user, string text, int limit);

    /// <summary>
    /// Invites each of <paramref name="invitees"/> to the table, in one transaction: unknown
    /// players, bots and blocks either way are skipped; a live invitation to this table stays the
    /// one; an older one (expired, or to another table) is replaced.
    /// </summary>
    Task<IReadOnlyList<(long Invitee, InviteResult Result)>> InviteAsync(long inviter, IReadOnlyList<long> invitees,
        string tableId, DateTimeOffset expires);

    /// <summary>True when someone's invitation of <paramref name="invitee"/> to this table is still live.</summary>
    Task<bool> HasInvitationAsync(long invitee, string tableId);

    /// <summary>The invitee took a seat there: every invitation of theirs to that table is used up.</summary>
    Task UseInvitationsAsync(long invitee, string tableId);
}

/// <summary>
/// Buddies, buddy requests, blocks and table invitations in the SQLite file. Every change is one transaction, so a
/// request that turns into a pair, or a block that drops the pair and the requests, is all or nothing.
/// </summary>
public sealed class BuddyStore : IBuddyStore
{
    private const char LikeEscape = '\\';

    private readonly SqliteDatabase _db;
    private readonly TimeProvider _clock;

    public BuddyStore(SqliteDatabase db, TimeProvider clock)
    {
        _db = db;
        _clock = clock;
    }

    public BuddyLimits Limits { get; init; } = new();

    private string Now() => _clock.GetUtcNow().UtcDateTime.ToString("O");

    /// <summary>A buddy request from <paramref name="sender"/> to <paramref name="target"/>, with every refusal.</summary>
    public Task<BuddyRequestSent> AddAsync(long sender, long target) =>
        _db.WriteAsync(c =>
        {
            if (sender == target) return new BuddyRequestSent(BuddyAddResult.Self);
            using var tx = c.BeginTransaction();
            var kind = Scalar(c, tx, "SELECT kind FROM users WHERE id = $b;", ("$b", target)) as string;
            if (kind is null) return new BuddyRequestSent(BuddyAddResult.Unknown);
            if (kind == "bot") return new BuddyRequestSent(BuddyAddResult.Bot);
            if (AreBuddies(c, tx, sender, target)) return new BuddyRequestSent(BuddyAddResult.AlreadyBuddies);
            if (Blocks(c, tx, sender, target)) return new BuddyRequestSent(BuddyAddResult.SenderBlocks);
            if (Scalar(c, tx, "SELECT token FROM buddy_requests WHERE sender_id = $a AND receiver_id = $b;",
                    ("$a", sender), ("$b", target)) is string open)
                return new BuddyRequestSent(BuddyAddResult.AlreadySent, open);
            if (Scalar(c, tx, "SELECT 1 FROM buddy_requests WHERE sender_id = $b AND receiver_id = $a;",
                    ("$a", sender), ("$b", target)) is not null)
            {
                // They asked first: this request answers theirs.
                if (BuddyCount(c, tx, sender) >= Limits.MaxBuddies) return new BuddyRequestSent(BuddyAddResult.TooManyBuddies);
                if (BuddyCount(c, tx, target) >= Limits.MaxBuddies) return new BuddyRequestSent(BuddyAddResult.TargetFull);
                MakePair(c, tx, sender, target);
                tx.Commit();
                return new BuddyRequestSent(BuddyAddResult.BecameBuddies);
            }
            if (BuddyCount(c, tx, sender) >= Limits.MaxBuddies) return new BuddyRequestSent(BuddyAddResult.TooManyBuddies);
            if (Count(c, tx, "SELECT COUNT(*) FROM buddy_requests WHERE sender_id = $a;", sender) >= Limits.MaxPendingPerSender)
                return new BuddyRequestSent(BuddyAddResult.TooManyPending);
            if (Count(c, tx, "SELECT COUNT(*) FROM buddy_requests WHERE receiver_id = $a;", target) >= Limits.MaxPendingPerReceiver)
                return new BuddyRequestSent(BuddyAddResult.ReceiverFull);
            // Swallowed only after every check anyone else meets, so a blocked sender cannot tell.
            if (Blocks(c, tx, target, sender)) return new BuddyRequestSent(BuddyAddResult.Swallowed);
            var token = NewToken();
            Execute(c, tx, "INSERT INTO buddy_requests(sender_id, receiver_id, token, created_at) VALUES ($a, $b, $t, $n);",
                ("$a", sender), ("$b", target), ("$t", token), ("$n", Now()));
            tx.Commit();
            return new BuddyRequestSent(BuddyAddResult.Sent, token);
        });

    /// <summary>Answers the open request named by <paramref name="token"/>: it must be addressed to <paramref name="receiver"/> and sent by <paramref name="sender"/>.</summary>
    public Task<BuddyAnswerResult> AnswerAsync(long receiver, string token, long sender, bool accept) =>
        _db.WriteAsync(c =>
        {
            using var tx = c.BeginTransaction();
            var found = Scalar(c, tx, "SELECT 1 FROM buddy_requests WHERE token = $t AND receiver_id = $a AND sender_id = $b;",
                ("$t", token), ("$a", receiver), ("$b", sender));
            if (found is null) return BuddyAnswerResult.NotOpen;
            if (accept && BuddyCount(c, tx, receiver) >= Limits.MaxBuddies) return BuddyAnswerResult.TooManyBuddies;
            if (accept && BuddyCount(c, tx, sender) >= Limits.MaxBuddies) return BuddyAnswerResult.SenderFull;
            Execute(c, tx, "DELETE FROM buddy_requests WHERE token = $t;", ("$t", token));
            if (accept) MakePair(c, tx, receiver, sender);
            tx.Commit();
            return accept ? BuddyAnswerResult.Accepted : BuddyAnswerResult.Rejected;
        });

    /// <summary>Ends the pair, if there is one.</summary>
    public Task RemoveAsync(long user, long other) =>
        _db.WriteAsync(c =>
        {
            using var tx = c.BeginTransaction();
            DropPair(c, tx, user, other);
            tx.Commit();
            return 0;
        });

    /// <summary>Blocks <paramref name="other"/>: drops the pair, requests and invitations both ways. False when the block list is full.</summary>
    public Task<bool> BlockAsync(long user, long other) =>
        _db.WriteAsync(c =>
        {
            using var tx = c.BeginTransaction();
            if (!Blocks(c, tx, user, other))
            {
                if (Count(c, tx, "SELECT COUNT(*) FROM blocks WHERE blocker_id = $a;", user) >= Limits.MaxBlocks) return false;
                Execute(c, tx, "INSERT INTO blocks(blocker_id, blocked_id, created_at) VALUES ($a, $b, $n);",
                    ("$a", user), ("$b", other), ("$n", Now()));
            }
            DropPair(c, tx, user, other);
            Execute(c, tx, """
                DELETE FROM buddy_requests WHERE (sender_id = $a AND receiver_id = $b) OR (sender_id = $b AND receiver_id = $a);
                DELETE FROM table_invitations WHERE (inviter_id = $a AND invitee_id = $b) OR (inviter_id = $b AND invitee_id = $a);
                """, ("$a", user), ("$b", other));
            tx.Commit();
            return true;
        });

    /// <summary>Lifts a block; the pair it dropped stays dropped.</summary>
    public Task UnblockAsync(long user, long other) =>
        _db.WriteAsync(c =>
        {
            using var tx = c.BeginTransaction();
            Execute(c, tx, "DELETE FROM blocks WHERE blocker_id = $a AND blocked_id = $b;", ("$a", user), ("$b", other));
            tx.Commit();
            return 0;
        });

    public Task<bool> AreBuddiesAsync(long a, long b) => _db.ReadAsync(c => AreBuddies(c, null, a, b));

    /// <summary>True when either of the two blocked the other.</summary>
    public Task<bool> BlockedEitherWayAsync(long a, long b) => _db.ReadAsync(c => Blocks(c, null, a, b) || Blocks(c, null, b, a));

    public Task<IReadOnlyList<BuddyEntry>> BuddiesAsync(long user, int limit) => ListAsync("""
        SELECT u.id, u.user_name, u.picture, u.chips + u.bonus_chips, '' FROM buddies p
        JOIN users u ON u.id = CASE WHEN p.low_id = $u THEN p.high_id ELSE p.low_id END
        WHERE p.low_id = $u OR p.high_id = $u ORDER BY p.created_at, u.id LIMIT $limit;
        """, user, limit);

    public Task<IReadOnlyList<BuddyEntry>> BlockedAsync(long user, int limit) => ListAsync("""
        SELECT u.id, u.user_name, u.picture, u.chips + u.bonus_chips, '' FROM blocks b JOIN users u ON u.id = b.blocked_id
        WHERE b.blocker_id = $u ORDER BY b.created_at, u.id LIMIT $limit;
        """, user, limit);

    /// <summary>Requests waiting for <paramref name="user"/>'s answer, each with its token.</summary>
    public Task<IReadOnlyList<BuddyEntry>> PendingAsync(long user, int limit) => ListAsync("""
        SELECT u.id, u.user_name, u.picture, u.chips + u.bonus_chips, r.token FROM buddy_requests r JOIN users u ON u.id = r.sender_id
        WHERE r.receiver_id = $u ORDER BY r.created_at, u.id LIMIT $limit;
        """, user, limit);

    /// <summary>The user's buddies, minus blocks either way (an invitable list).</summary>
    public Task<IReadOnlyList<BuddyEntry>> InvitableBuddiesAsync(long user, int limit) => ListAsync("""
        SELECT u.id, u.user_name, u.picture, u.chips + u.bonus_chips, '' FROM buddies p
        JOIN users u ON u.id = CASE WHEN p.low_id = $u THEN p.high_id ELSE p.low_id END
        WHERE (p.low_id = $u OR p.high_id = $u)
          AND NOT EXISTS (SELECT 1 FROM blocks b WHERE (b.blocker_id = $u AND b.blocked_id = u.id) OR (b.blocker_id = u.id AND b.blocked_id = $u))
        ORDER BY p.created_at, u.id LIMIT $limit;
        """, user, limit);

    /// <summary>The LIKE pattern matching <paramref name="text"/> anywhere, its own '%', '_' and escape character taken literally.</summary>
    public static string ContainsPattern(string text)
    {
        var escaped = text.Replace(LikeEscape.ToString(), $"{LikeEscape}{LikeEscape}")
            .Replace("%", $"{LikeEscape}%").Replace("_", $"{LikeEscape}_");
        return "%" + escaped + "%";
    }

    /// <summary>Players (no bots) whose name holds <paramref name="text"/>, any letter case, minus the searcher and those the searcher blocked.</summary>
    public Task<IReadOnlyList<BuddyEntry>> SearchAsync(long user, string text, int limit) =>
        _db.ReadAsync<IReadOnlyList<BuddyEntry>>(c =>
        {
            using var query = c.CreateCommand();
            query.CommandText = $"""
                SELECT u.id, u.user_name, u.picture, u.chips + u.bonus_chips, '' FROM users u
                WHERE u.kind <> 'bot' AND u.id <> $u AND u.user_name LIKE $p ESCAPE '{LikeEscape}'
                  AND NOT EXISTS (SELECT 1 FROM blocks b WHERE b.blocker_id = $u AND b.blocked_id = u.id)
                ORDER BY u.user_name COLLATE NOCASE, u.id LIMIT $limit;
                """;
            query.Parameters.AddWithValue("$u", user);
            query.Parameters.AddWithValue("$p", ContainsPattern(text));
            query.Parameters.AddWithValue("$limit", Math.Max(0, limit));
            return ReadEntries(query);
        });

    /// <summary>
    /// Invites each of <paramref name="invitees"/> to the table, in one transaction: unknown
    /// players, bots and blocks either way are skipped; a live invitation to this table stays the
    /// one; an older one (expired, or to another table) is replaced.
    /// </summary>
    public Task<IReadOnlyList<(long Invitee, InviteResult Result)>> InviteAsync(long inviter, IReadOnlyList<long> invitees,
        string tableId, DateTimeOffset expires) =>
        _db.WriteAsync<IReadOnlyList<(long, InviteResult)>>(c =>
        {
            var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
            using var tx = c.BeginTransaction();
            var results = new List<(long, InviteResult)>();
            foreach (var invitee in invitees)
            {
                if (invitee == inviter || Scalar(c, tx, "SELECT kind FROM users WHERE id = $b;", ("$b", invitee)) is not string kind
                    || kind == "bot" || Blocks(c, tx, inviter, invitee) || Blocks(c, tx, invitee, inviter))
                {
                    results.Add((invitee, InviteResult.Skipped));
                    continue;
                }
                var live = Scalar(c, tx, "SELECT 1 FROM table_invitations WHERE inviter_id = $a AND invitee_id = $b AND table_id = $t AND expires_at > $now;",
                    ("$a", inviter), ("$b", invitee), ("$t", tableId), ("$now", now));
                if (live is not null)
                {
                    results.Add((invitee, InviteResult.AlreadyInvited));
                    continue;
                }
                Execute(c, tx, """
                    INSERT INTO table_invitations(inviter_id, invitee_id, table_id, expires_at) VALUES ($a, $b, $t, $e)
                    ON CONFLICT(inviter_id, invitee_id) DO UPDATE SET table_id = excluded.table_id, expires_at = excluded.expires_at;
                    """, ("$a", inviter), ("$b", invitee), ("$t", tableId), ("$e", expires.ToUnixTimeMilliseconds()));
                results.Add((invitee, InviteResult.Invited));
            }
            Execute(c, tx, "DELETE FROM table_invitations WHERE expires_at <= $now;", ("$now", now));
            tx.Commit();
            return results;
        });

    /// <summary>True when someone's invitation of <paramref name="invitee"/> to this table is still live.</summary>
    public Task<bool> HasInvitationAsync(long invitee, string tableId) =>
        _db.ReadAsync(c => Scalar(c, null, "SELECT 1 FROM table_invitations WHERE invitee_id = $b AND table_id = $t AND expires_at > $now;",
            ("$b", invitee), ("$t", tableId), ("$now", _clock.GetUtcNow().ToUnixTimeMilliseconds())) is not null);

    /// <summary>The invitee took a seat there: every invitation of theirs to that table is used up.</summary>
    public Task UseInvitationsAsync(long invitee, string tableId) =>
        _db.WriteAsync(c =>
        {
            using var tx = c.BeginTransaction();
            Execute(c, tx, "DELETE FROM table_invitations WHERE invitee_id = $b AND table_id = $t;", ("$b", invitee), ("$t", tableId));
            tx.Commit();
            return 0;
        });

    private Task<IReadOnlyList<BuddyEntry>> ListAsync(string sql, long user, int limit) =>
        _db.ReadAsync<IReadOnlyList<BuddyEntry>>(c =>
        {
            using var query = c.CreateCommand();
            query.CommandText = sql;
            query.Parameters.AddWithValue("$u", user);
            query.Parameters.AddWithValue("$limit", Math.Max(0, limit));
            return ReadEntries(query);
        });

    private static List<BuddyEntry> ReadEntries(SqliteCommand query)
    {
        using var reader = query.ExecuteReader();
        var rows = new List<BuddyEntry>();
        while (reader.Read())
            rows.Add(new BuddyEntry(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetString(4)));
        return rows;
    }

    /// <summary>An opaque, unguessable request token.</summary>
    private static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static bool AreBuddies(SqliteConnection c, SqliteTransaction? tx, long a, long b) =>
        Scalar(c, tx, "SELECT 1 FROM buddies WHERE low_id = $l AND high_id = $h;", ("$l", Math.Min(a, b)), ("$h", Math.Max(a, b))) is not null;

    private static bool Blocks(SqliteConnection c, SqliteTransaction? tx, long blocker, long blocked) =>
        Scalar(c, tx, "SELECT 1 FROM blocks WHERE blocker_id = $a AND blocked_id = $b;", ("$a", blocker), ("$b", blocked)) is not null;

    private static long BuddyCount(SqliteConnection c, SqliteTransaction tx, long user) =>
        Count(c, tx, "SELECT COUNT(*) FROM buddies WHERE low_id = $a OR high_id = $a;", user);

    private void MakePair(SqliteConnection c, SqliteTransaction tx, long a, long b)
    {
        Execute(c, tx, "INSERT OR IGNORE INTO buddies(low_id, high_id, created_at) VALUES ($l, $h, $n);",
            ("$l", Math.Min(a, b)), ("$h", Math.Max(a, b)), ("$n", Now()));
        Execute(c, tx, "DELETE FROM buddy_requests WHERE (sender_id = $a AND receiver_id = $b) OR (sender_id = $b AND receiver_id = $a);",
            ("$a", a), ("$b", b));
    }

    private static void DropPair(SqliteConnection c, SqliteTransaction tx, long a, long b) =>
        Execute(c, tx, "DELETE FROM buddies WHERE low_id = $l AND high_id = $h;", ("$l", Math.Min(a, b)), ("$h", Math.Max(a, b)));

    private static long Count(SqliteConnection c, SqliteTransaction tx, string sql, long user) =>
        Convert.ToInt64(Scalar(c, tx, sql, ("$a", user)));

    private static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var command = c.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in args) command.Parameters.AddWithValue(name, value);
        var result = command.ExecuteScalar();
        return result is DBNull ? null : result;
    }

    private static void Execute(SqliteConnection c, SqliteTransaction tx, string sql, params (string Name, object Value)[] args)
    {
        using var command = c.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in args) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }
}
