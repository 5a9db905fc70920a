/*
 * Keeps sign-in credentials as rows of provider_credentials, found by kind and e-mail key. Each
 * method opens its own connection and runs one statement that commits by itself, and nothing is
 * cached between calls. A row begins in TryCreateAsync, is read by FindAsync, has its last-seen
 * time renewed by SeenAsync, and becomes removable by SweepAsync once that time is old and no user
 * refers to it.
 */
using Npgsql;
using Vellora.Server.Storage;

namespace Vellora.Server.Cluster.Postgres;

/// <summary>The sign-in provider's accounts on the cluster's PostgreSQL: a password set through one node is the one every node checks.</summary>
public sealed class PostgresCredentialStore(PostgresDatabase db, TimeProvider clock) : ICredentialStore
{
    /// <summary>
    /// The key is compared exactly as given, so it must already be in the stored form (trimmed,
    /// lower case). Kind and key form the primary key, so one read is enough; no row gives null.
    /// </summary>
    public async Task<ProviderCredential?> FindAsync(string kind, string emailKey)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var find = new NpgsqlCommand(
            "SELECT provider_id, password_hash FROM provider_credentials WHERE kind = @k AND email_key = @e;", c);
        find.Parameters.AddWithValue("k", kind);
        find.Parameters.AddWithValue("e", emailKey);
        await using var reader = await find.ExecuteReaderAsync().ConfigureAwait(false);
        return await reader.ReadAsync().ConfigureAwait(false)
            ? new ProviderCredential(kind, emailKey, reader.GetString(0), reader.GetString(1))
            : null;
    }

    /// <summary>
    /// False means a conflicting row exists; it keeps its password hash. When two calls race for
    /// one key, one inserts and the other gets 0 rows.
    /// </summary>
    public async Task<bool> TryCreateAsync(ProviderCredential credential)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var insert = new NpgsqlCommand("""
            INSERT INTO provider_credentials(kind, email_key, provider_id, password_hash, created_at, seen_at)
            VALUES (@k, @e, @p, @h, @n, @n) ON CONFLICT DO NOTHING;
            """, c);
        insert.Parameters.AddWithValue("k", credential.Kind);
        insert.Parameters.AddWithValue("e", credential.EmailKey);
        insert.Parameters.AddWithValue("p", credential.ProviderId);
        insert.Parameters.AddWithValue("h", credential.PasswordHash);
        insert.Parameters.AddWithValue("n", clock.GetUtcNow());
        return await insert.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
    }

    public async Task SeenAsync(string kind, string emailKey)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var seen = new NpgsqlCommand("UPDATE provider_credentials SET seen_at = @n WHERE kind = @k AND email_key = @e;", c);
        seen.Parameters.AddWithValue("n", clock.GetUtcNow());
        seen.Parameters.AddWithValue("k", kind);
        seen.Parameters.AddWithValue("e", emailKey);
        await seen.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// A row seen exactly at the limit stays, and so does one whose kind and provider id still
    /// match a user, however old it is.
    /// </summary>
    public async Task<int> SweepAsync(DateTimeOffset before)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var sweep = new NpgsqlCommand("""
            DELETE FROM provider_credentials p WHERE p.seen_at < @b
                AND NOT EXISTS (SELECT 1 FROM users u WHERE u.kind = p.kind AND u.provider_id = p.provider_id);
            """, c);
        sweep.Parameters.AddWithValue("b", before);
        return await sweep.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
