/*
 * Runs the tests inherited from PlayerRecordsContract against stores built on one SQLite database
 * in a temp folder. The constructor fills the store properties the contract reads, and the SQL
 * overrides go straight to the tables, past the stores. xunit builds a new instance for each test,
 * so each gets its own folder and no rows carry over.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Vellora.Server.Hosting;
using Vellora.Server.Http;
using Vellora.Server.Push;
using Vellora.Server.Storage;

namespace Vellora.Server.Tests.Storage;

public sealed class SqlitePlayerRecordsTests : PlayerRecordsContract, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vellora-records-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteDatabase _db;

    public SqlitePlayerRecordsTests()
    {
        _db = new SqliteDatabase(Path.Combine(_folder, "vellora.db"));
        Accounts = new AccountStore(_db, Clock);
        // Takes the contract's SmallLimits, while RoomyBuddies keeps the default limits over the
        // same database.
        Buddies = new BuddyStore(_db, Clock) { Limits = SmallLimits };
        RoomyBuddies = new BuddyStore(_db, Clock);
        Board = new LeaderboardStore(_db);
        Credentials = new CredentialStore(_db, Clock);
        Push = new PushMailbox(_db, new PushTokens(PushSecret), new ServerOptions { PushDevicesPerAccount = PushDevices }, Clock,
            NullLogger<PushMailbox>.Instance);
        // Works from a directory, not from _db; it lies under _folder, so Dispose removes it too.
        Images = new ImageStore(new ServerOptions { ImageDirectory = Path.Combine(_folder, "images"), MaxImageStoreBytes = ImageBudget });
    }

    public void Dispose()
    {
        // The database closes first, because Windows refuses to delete a file that is still open.
        _db.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    protected override IAccountStore Accounts { get; }
    protected override IBuddyStore Buddies { get; }
    protected override IBuddyStore RoomyBuddies { get; }
    protected override ILeaderboardStore Board { get; }
    protected override IPushMailbox Push { get; }
    protected override IImageStore Images { get; }
    protected override ICredentialStore Credentials { get; }

    /// <summary>
    /// The number of changed rows is lost in the plain Task, so an unknown userId changes nothing
    /// and raises no error.
    /// </summary>
    protected override Task SetRecordAsync(long userId, int played, int won) =>
        _db.WriteAsync(c =>
        {
            using var update = c.CreateCommand();
            update.CommandText = "UPDATE users SET games_played = $p, games_won = $w WHERE id = $u;";
            update.Parameters.AddWithValue("$p", played);
            update.Parameters.AddWithValue("$w", won);
            update.Parameters.AddWithValue("$u", userId);
            return update.ExecuteNonQuery();
        });

    // The table name is one of the contract's own, never outside text.
    protected override Task<long> RowsAsync(string table) =>
        _db.ReadAsync(c =>
        {
            using var q = c.CreateCommand();
            // SQL parameters stand for values, not table names, so the name has to be part of the
            // text.
            q.CommandText = $"SELECT COUNT(*) FROM {table};";
            return Convert.ToInt64(q.ExecuteScalar());
        });

    protected override Task<long> FreeCoinRowsAsync(long userId) =>
        _db.ReadAsync(c =>
        {
            using var q = c.CreateCommand();
            q.CommandText = "SELECT COUNT(*) FROM chip_ledger WHERE user_id = $u AND reason = 'free-coins';";
            q.Parameters.AddWithValue("$u", userId);
            return Convert.ToInt64(q.ExecuteScalar());
        });
}
