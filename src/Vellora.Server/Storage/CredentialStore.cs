/*
 * Keeps sign-in credentials in the provider_credentials table, looked up by kind and email key.
 * Each method hands a lambda to the database, through ReadAsync for the lookup and WriteAsync for
 * changes. TryCreateAsync gives created_at and seen_at the same time, SeenAsync sets seen_at to
 * now, and SweepAsync deletes by seen_at, so a sign-in that skips SeenAsync leaves its row looking
 * idle.
 */
using Microsoft.Data.Sqlite;

namespace Vellora.Server.Storage;

/// <summary>The sign-in provider's accounts in the SQLite file.</summary>
public sealed class CredentialStore(SqliteDatabase db, TimeProvider clock) : ICredentialStore
{
    public Task<ProviderCredential?> FindAsync(string kind, string emailKey) =>
        db.ReadAsync(c =>
        {
            using var find = c.CreateCommand();
            find.CommandText = "SELECT provider_id, password_hash FROM provider_credentials WHERE kind = $k AND email_key = $e;";
            find.Parameters.AddWithValue("$k", kind);
            find.Parameters.AddWithValue("$e", emailKey);
            using var reader = find.ExecuteReader();
            return reader.Read() ? new ProviderCredential(kind, emailKey, reader.GetString(0), reader.GetString(1)) : null;
        });

    public Task<bool> TryCreateAsync(ProviderCredential credential) =>
        db.WriteAsync(c =>
        {
            using var insert = c.CreateCommand();
            insert.CommandText = """
                INSERT INTO provider_credentials(kind, email_key, provider_id, password_hash, created_at, seen_at)
                VALUES ($k, $e, $p, $h, $n, $n) ON CONFLICT DO NOTHING;
                """;
            insert.Parameters.AddWithValue("$k", credential.Kind);
            insert.Parameters.AddWithValue("$e", credential.EmailKey);
            insert.Parameters.AddWithValue("$p", credential.ProviderId);
            insert.Parameters.AddWithValue("$h", credential.PasswordHash);
            insert.Parameters.AddWithValue("$n", Ledger.Now(clock));
            // A conflicting row makes the insert do nothing and count 0 rows, so a duplicate comes
            // back as false, not as an exception.
            return insert.ExecuteNonQuery() == 1;
        });

    public Task SeenAsync(string kind, string emailKey) =>
        db.WriteAsync(c =>
        {
            using var seen = c.CreateCommand();
            seen.CommandText = "UPDATE provider_credentials SET seen_at = $n WHERE kind = $k AND email_key = $e;";
            seen.Parameters.AddWithValue("$n", Ledger.Now(clock));
            seen.Parameters.AddWithValue("$k", kind);
            seen.Parameters.AddWithValue("$e", emailKey);
            // The count is dropped by the plain Task; an unknown account updates 0 rows silently.
            return seen.ExecuteNonQuery();
        });

    public Task<int> SweepAsync(DateTimeOffset before) =>
        db.WriteAsync(c =>
        {
            using var sweep = c.CreateCommand();
            // Age alone is not enough: a row whose kind and provider_id match a user stays,
            // however old.
            sweep.CommandText = """
                DELETE FROM provider_credentials WHERE seen_at < $b
                    AND NOT EXISTS (SELECT 1 FROM users u WHERE u.kind = provider_credentials.kind AND u.provider_id = provider_credentials.provider_id);
                """;
            // Compared as text, which works because Stamp writes UTC in one fixed-width form;
            // seen_at must be written the same way.
            sweep.Parameters.AddWithValue("$b", Ledger.Stamp(before));
            return sweep.ExecuteNonQuery();
        });
}
