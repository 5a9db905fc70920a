/*
 * Runs the shared chip bank contract against PostgreSQL, and adds tests for what several nodes on
 * one database can do at once. InitializeAsync must finish first, since the overrides hand the
 * contract the bank, guests and row counts from the objects it creates. A second, smaller class
 * checks how a connection string is described and needs no database.
 */
using Npgsql;
using Vellora.Server.Storage;
using Vellora.Server.Tests.Storage;
using Vellora.Server.Cluster.Postgres;

namespace Vellora.Cluster.Tests.Postgres;

[Collection(PostgresCollection.Name)]
public sealed class PostgresChipBankTests(PostgresServer server) : ChipBankContract, INeedsDatabase, IAsyncLifetime, IDisposable
{
    public static string? SkipReason => PostgresServer.SkipReason;

    private PostgresDatabase? _db;
    private PostgresAccountStore? _accounts;
    private PostgresChipBank? _bank;

    /// <summary>
    /// Both stores share one PostgresDatabase, and the bank is given the account store, so the
    /// order of creation is fixed.
    /// </summary>
    public async Task InitializeAsync()
    {
        _db = new PostgresDatabase(await server.CreateDatabaseAsync());
        _accounts = new PostgresAccountStore(_db, TimeProvider.System);
        _bank = new PostgresChipBank(_db, _accounts, botFunds: 10_000, TimeProvider.System);
    }

    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// The field is still null if creating the database failed, hence the null check.
    /// </summary>
    public void Dispose() => _db?.Dispose();

    protected override IChipBank Bank => _bank!;

    protected override Task<Account> GuestAsync(string device) => _accounts!.SignInGuestAsync(device, 5000, "1", "in");

    protected override Task<AccountStats> StatsAsync(long userId) => _accounts!.StatsAsync(userId);

    protected override Task<long> LedgerRowsAsync(string? round) => ScalarAsync(round is null
        ? "SELECT COUNT(*) FROM chip_ledger WHERE reason <> 'sign-up'"
        : "SELECT COUNT(*) FROM chip_ledger WHERE round_id = @k", round ?? "");

    /// <summary>
    /// SUM over no rows is NULL in SQL; COALESCE turns that into 0 for a user without ledger rows.
    /// </summary>
    protected override Task<long> LedgerSumAsync(long userId) =>
        ScalarAsync("SELECT COALESCE(SUM(delta), 0)::BIGINT FROM chip_ledger WHERE user_id = @k", userId);

    protected override Task<long> SettlementRowsAsync(string round) =>
        ScalarAsync("SELECT COUNT(*) FROM round_settlements WHERE round_id = @k", round);

    private async Task<long> ScalarAsync(string sql, object key)
    {
        await using var c = await _db!.OpenAsync();
        await using var q = new NpgsqlCommand(sql, c);
        q.Parameters.AddWithValue("k", key);
        return Convert.ToInt64(await q.ExecuteScalarAsync());
    }

    [BankFact]
    public async Task An_empty_database_is_migrated_once_even_by_nodes_starting_together()
    {
        var connection = await server.CreateDatabaseAsync();
        // ToList fixes the four instances; a lazy query would build new ones at each later
        // enumeration, and the migrated ones would go undisposed.
        var nodes = Enumerable.Range(0, 4).Select(_ => new PostgresDatabase(connection)).ToList();
        await Task.WhenAll(nodes.Select(n => n.MigrateAsync()));
        Assert.All(await Task.WhenAll(nodes.Select(n => n.SchemaVersionAsync())), v => Assert.Equal(PostgresDatabase.LatestVersion, v));
        foreach (var n in nodes) await n.DisposeAsync();
    }

    [BankFact]
    public async Task Two_first_sign_ins_of_one_device_at_once_make_one_account_with_one_grant()
    {
        // Both sign-ins are started before either is awaited, so they can race to create the
        // account.
        var both = await Task.WhenAll(GuestAsync("twin"), GuestAsync("twin"));
        Assert.Equal(both[0].UserId, both[1].UserId);
        // A second grant would make the total 10,000.
        Assert.Equal(5000, await Bank.TotalChipsAsync());
    }
}

public sealed class PostgresConnectionStringTests
{
    /// <summary>
    /// The unreadable string must give the fixed phrase, not an exception or an echo of the input.
    /// </summary>
    [Theory]
    [InlineData("Host=db.example;Port=5433;Username=vellora;Password=s3cret-pw;Database=chips", "Host=db.example;Port=5433;Database=chips;Username=vellora")]
    [InlineData("this is = = not one", "(a connection string that cannot be read)")]
    public void A_connection_string_is_described_without_its_password(string connection, string described)
    {
        Assert.Equal(described, PostgresDatabase.Describe(connection));
        Assert.DoesNotContain("s3cret", PostgresDatabase.Describe(connection), StringComparison.Ordinal);
    }
}
