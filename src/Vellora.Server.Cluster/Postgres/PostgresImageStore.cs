/*
 * Stores uploaded pictures as rows of the images table and keeps their total size within
 * MaxImageStoreBytes. SaveAsync does its work in one transaction under an advisory lock, while the
 * other methods each run a single statement without it. Usage is summed from the rows each time
 * rather than kept as a counter, so a deletion makes room for later uploads. Methods that take a
 * name check its form first and answer as if the picture were missing when it is invalid, without
 * opening a connection.
 */
using Microsoft.AspNetCore.Http;
using Npgsql;
using Vellora.Server.Hosting;
using Vellora.Server.Http;
using Vellora.Server.Storage;

namespace Vellora.Server.Cluster.Postgres;

/// <summary>
/// Uploaded pictures in the cluster's PostgreSQL, under names the server makes. The budget holds
/// for all nodes together: an upload takes the store's lock, counts, then writes.
/// </summary>
public sealed class PostgresImageStore(PostgresDatabase db, ServerOptions options, TimeProvider clock) : IImageStore
{
    // Any constant the nodes agree on; apart from the schema's lock and the buddies' (negative) keys.
    private const long UploadLock = 0x566C72496D67;

    /// <summary>
    /// Returns the generated name, or null when the picture would exceed the budget. The bytes are
    /// stored as given; their format is not checked here.
    /// </summary>
    public async Task<string?> SaveAsync(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        var name = Guid.NewGuid().ToString("N") + ".png";
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var transaction = await c.BeginTransactionAsync().ConfigureAwait(false);
        // The lock is held until the transaction ends. Without it, two uploads could read the same
        // sum, each find room, and together pass the budget. It must come before the sum, so that
        // the sum includes what the previous holder committed.
        await using (var gate = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k);", c, transaction))
        {
            gate.Parameters.AddWithValue("k", UploadLock);
            await gate.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        await using (var used = new NpgsqlCommand("SELECT COALESCE(SUM(size), 0)::BIGINT FROM images;", c, transaction))
        {
            // Filling the budget exactly is allowed: with a limit of 1000 and 900 used, 100 bytes
            // fit and 101 are refused. Returning early disposes the uncommitted transaction, which
            // also frees the lock.
            if ((long)(await used.ExecuteScalarAsync().ConfigureAwait(false))! + png.Length > options.MaxImageStoreBytes) return null;
        }
        await using (var insert = new NpgsqlCommand("INSERT INTO images(name, bytes, size, created_at) VALUES (@n, @b, @s, @t);", c, transaction))
        {
            insert.Parameters.AddWithValue("n", name);
            insert.Parameters.AddWithValue("b", png);
            insert.Parameters.AddWithValue("s", png.Length);
            insert.Parameters.AddWithValue("t", clock.GetUtcNow());
            await insert.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        await transaction.CommitAsync().ConfigureAwait(false);
        return name;
    }

    public async Task<bool> ExistsAsync(string name)
    {
        if (!ImageStore.IsValidName(name)) return false;
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var find = new NpgsqlCommand("SELECT 1 FROM images WHERE name = @n;", c);
        find.Parameters.AddWithValue("n", name);
        return await find.ExecuteScalarAsync().ConfigureAwait(false) is not null;
    }

    public async Task<IResult> ServeAsync(string name)
    {
        if (!ImageStore.IsValidName(name)) return Results.NotFound();
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var read = new NpgsqlCommand("SELECT bytes FROM images WHERE name = @n;", c);
        read.Parameters.AddWithValue("n", name);
        // The whole picture is read into memory before the response is made. A missing row gives
        // no byte array and so falls through to not found.
        return await read.ExecuteScalarAsync().ConfigureAwait(false) is byte[] bytes ? Results.Bytes(bytes, "image/png") : Results.NotFound();
    }

    public async Task<long> UsedBytesAsync()
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var used = new NpgsqlCommand("SELECT COALESCE(SUM(size), 0)::BIGINT FROM images;", c);
        return (long)(await used.ExecuteScalarAsync().ConfigureAwait(false))!;
    }

    public async Task<IReadOnlyList<string>> NamesOlderThanAsync(DateTime before)
    {
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var query = new NpgsqlCommand("SELECT name FROM images WHERE created_at < @t;", c);
        // SpecifyKind only relabels the value and converts nothing, so the caller must pass a UTC
        // time; a local one would shift the limit by its offset. The result has offset zero, which
        // Npgsql requires for TIMESTAMPTZ.
        query.Parameters.AddWithValue("t", new DateTimeOffset(DateTime.SpecifyKind(before, DateTimeKind.Utc)));
        await using var reader = await query.ExecuteReaderAsync().ConfigureAwait(false);
        var names = new List<string>();
        while (await reader.ReadAsync().ConfigureAwait(false)) names.Add(reader.GetString(0));
        return names;
    }

    public async Task<bool> DeleteAsync(string name)
    {
        if (!ImageStore.IsValidName(name)) return false;
        await using var c = await db.OpenAsync().ConfigureAwait(false);
        await using var delete = new NpgsqlCommand("DELETE FROM images WHERE name = @n;", c);
        delete.Parameters.AddWithValue("n", name);
        // The name is the primary key, so at most one row goes; deleting the same picture again
        // returns false.
        return await delete.ExecuteNonQueryAsync().ConfigureAwait(false) > 0;
    }
}
