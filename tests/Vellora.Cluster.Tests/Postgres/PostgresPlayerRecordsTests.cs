/*
 * Runs the tests inherited from PlayerRecordsContract against the PostgreSQL stores; it declares
 * no test of its own. xunit makes a new instance for each test and awaits InitializeAsync first,
 * which creates an empty database and builds the stores on one shared PostgresDatabase. The
 * contract reaches them through the overridden properties, and uses the SQL helpers to set or
 * count rows directly, past the stores. Dispose closes the database object afterwards, while the
 * server lives on for the whole collection.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Vellora.Server.Hosting;
using Vellora.Server.Http;
using Vellora.Server.Push;
using Vellora.Server.Storage;
using Vellora.Server.Tests.Storage;
using Vellora.Server.Cluster.Postgres;

namespace Vellora.Cluster.Tests.Postgres;

[Collection(PostgresCollection.Name)]
public sealed class PostgresPlayerRecordsTests(PostgresServer server) : PlayerRecordsContract, INeedsDatabase, IAsyncLifetime, IDisposable
{
    public static string? SkipReason => PostgresServer.SkipReason;

    /// <summary>
    /// Null until InitializeAsync has run, as creating the database is asynchronous and cannot
    /// happen in a constructor. The properties below rely on that order with their `!`.
    /// </summary>
    private PostgresDatabase? _db;
    private IAccountStore? _accounts;
    private IBuddyStore? _buddies;
    private IBuddyStore? _roomy;
    private ILeaderboardStore? _board;
    private IPushMailbox? _push;
    private IImageStore? _images;
    private ICredentialStore? _credentials;

    public async Task InitializeAsync()
    {
        _db = new PostgresDatabase(await server.CreateDatabaseAsync());
        _accounts = new PostgresAccountStore(_db, Clock);
        // Both buddy stores work on the same tables and differ only in Limits: this one gets the
        // contract's SmallLimits, _roomy keeps the defaults.
        _buddies = new PostgresBuddyStore(_db, Clock) { Limits = SmallLimits };
        _roomy = new PostgresBuddyStore(_db, Clock);
        _board = new PostgresLeaderboardStore(_db);
        _credentials = new PostgresCredentialStore(_db, Clock);
        _push = new PostgresPushMailbox(_db, new PushTokens(PushSecret), new ServerOptions { PushDevicesPerAccount = PushDevices }, Clock,
            NullLogger<PostgresPushMailbox>.Instance);
        // Stamped by the real clock, as the files of the embedded store are.
        _images = new PostgresImageStore(_db, new ServerOptions { MaxImageStoreBytes = ImageBudget }, TimeProvider.System);
    }

    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// _db is still null if CreateDatabaseAsync threw, hence the null check.
    /// </summary>
    public void Dispose() => _db?.Dispose();

    protected override IAccountStore Accounts => _accounts!;
    protected override IBuddyStore Buddies => _buddies!;
    protected override IBuddyStore RoomyBuddies => _roomy!;
    protected override ILeaderboardStore Board => _board!;
    protected override IPushMailbox Push => _push!;
    protected override IImageStore Images => _images!;
    protected override ICredentialStore Credentials => _credentials!;

    protected override Task SetRecordAsync(long userId, int played, int won) =>
        ExecuteAsync("UPDATE users SET games_played = @p, games_won = @w WHERE id = @u;", ("p", played), ("w", won), ("u", userId));

    // The table name is one of the contract's own, never outside text.
    protected override async Task<long> RowsAsync(string table)
    {
        // SQL parameters can carry values but not identifiers, so the table name has to be part of
        // the text.
        await using var c = await _db!.OpenAsync();
        await using var q = new NpgsqlCommand($"SELECT COUNT(*) FROM {table};", c);
        return Convert.ToInt64(await q.ExecuteScalarAsync());
    }

    protected override async Task<long> FreeCoinRowsAsync(long userId)
    {
        await using var c = await _db!.OpenAsync();
        await using var q = new NpgsqlCommand("SELECT COUNT(*) FROM chip_ledger WHERE user_id = @u AND reason = 'free-coins';", c);
        q.Parameters.AddWithValue("u", userId);
        return Convert.ToInt64(await q.ExecuteScalarAsync());
    }

    /// <summary>
    /// The count of affected rows is dropped: an UPDATE whose id matches no user changes nothing
    /// and raises no error.
    /// </summary>
    private async Task ExecuteAsync(string sql, params (string Name, object Value)[] args)
    {
        await using var c = await _db!.OpenAsync();
        await using var command = new NpgsqlCommand(sql, c);
        foreach (var (name, value) in args) command.Parameters.AddWithValue(name, value);
        await command.ExecuteNonQueryAsync();
    }
}
