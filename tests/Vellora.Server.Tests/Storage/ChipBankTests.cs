/*
 * Runs the settlement rules against the SQLite bank on a real database file. The constructor opens
 * the database and hands it to both the account store and the bank, so guests made through one can
 * be settled by the other. xUnit makes a new instance for each test, which gives each test its own
 * folder and an empty ledger. The two helpers at the end read the ledger with their own SQL, so
 * the bank's answers are checked against the stored rows.
 */
using Vellora.Server.Hosting;
using Vellora.Server.Storage;

namespace Vellora.Server.Tests.Storage;

public sealed class ChipBankTests : IDisposable
{
    /// <summary>
    /// A fresh GUID keeps tests that run side by side, or leftovers of an earlier run, out of each
    /// other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vellora-bank-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteDatabase _db;
    private readonly AccountStore _accounts;
    private readonly SqliteChipBank _bank;

    /// <summary>
    /// Nothing in this class creates the folder, and SQLite does not make missing folders, so the
    /// tests rely on SqliteDatabase to do it.
    /// </summary>
    public ChipBankTests()
    {
        _db = new SqliteDatabase(Path.Combine(_folder, "bank.db"));
        _accounts = new AccountStore(_db, TimeProvider.System);
        // The bot balances in the tests rest on these 10,000 starting chips, such as 9,500 after a
        // boot of 500.
        _bank = new SqliteChipBank(_db, _accounts, new ServerOptions { BotStartingChips = 10_000 }, TimeProvider.System);
    }

    /// <summary>
    /// The database is closed before its folder goes, since an open file cannot be deleted on
    /// Windows. A delete that fails throws and shows up as a test failure.
    /// </summary>
    public void Dispose()
    {
        _db.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The 5,000 granted here is the starting balance that the expected numbers count from.
    /// </summary>
    private Task<Account> Guest(string device) => _accounts.SignInGuestAsync(device, 5000, "1", "in");

    [Fact]
    public async Task A_round_moves_chips_with_one_ledger_row_per_move_and_keeps_the_total()
    {
        var a = await Guest("a");
        var b = await Guest("b");
        var bot = await _bank.EnsureBotAsync("Rita", "3");
        // Read once all three accounts exist, because each new account adds its starting chips to
        // the total.
        var total = await _bank.TotalChipsAsync();

        var balances = await _bank.SettleAsync("round-1",
        [
            new ChipMove(a.UserId, -500, "boot"), new ChipMove(b.UserId, -500, "boot"),
            new ChipMove(bot.UserId, -500, "boot"), new ChipMove(a.UserId, 1500, "pot"),
        ], new RoundTally([a.UserId, b.UserId, bot.UserId], a.UserId, Private: false));

        Assert.NotNull(balances);
        Assert.Equal(6000, balances[a.UserId]);
        Assert.Equal(4500, balances[b.UserId]);
        Assert.Equal(9500, balances[bot.UserId]);
        Assert.Equal(total, await _bank.TotalChipsAsync());
        // One row per move, not per player: a has both a boot and the pot.
        Assert.Equal(4, LedgerRows("round-1"));
        Assert.Equal(6000, (await _bank.GetAccountAsync(a.UserId))!.Chips);
        Assert.Equal(new AccountStats(1, 1, 0, 0), await _accounts.StatsAsync(a.UserId));
        Assert.Equal(new AccountStats(1, 0, 0, 0), await _accounts.StatsAsync(b.UserId));
    }

    /// <summary>
    /// The delta and the user id offset of the round's last move. The first case takes b from 5,000
    /// to -1; the second keeps the delta affordable and misses the account.
    /// </summary>
    public static TheoryData<long, long> Failing { get; } = new()
    {
        { -5001, 0 },        // a balance would go below zero
        { -100, 987654 },    // an account that does not exist
    };

    [Theory]
    [MemberData(nameof(Failing))]
    public async Task A_failing_move_rolls_back_the_whole_round(long lastDelta, long lastUserOffset)
    {
        var a = await Guest("a");
        var b = await Guest("b");

        var balances = await _bank.SettleAsync("round-x",
        [
            new ChipMove(a.UserId, -100, "boot"), new ChipMove(a.UserId, 100, "pot"),
            new ChipMove(b.UserId + lastUserOffset, lastDelta, "boot"),
        ], new RoundTally([a.UserId, b.UserId], a.UserId, Private: true));

        // The whole round is refused with null although a's two moves could have been applied;
        // stats, balances and ledger must show no trace of them.
        Assert.Null(balances);
        Assert.Equal(new AccountStats(0, 0, 0, 0), await _accounts.StatsAsync(a.UserId));
        Assert.Equal(5000, (await _bank.GetAccountAsync(a.UserId))!.Chips);
        Assert.Equal(5000, (await _bank.GetAccountAsync(b.UserId))!.Chips);
        Assert.Equal(0, LedgerRows("round-x"));
    }

    [Fact]
    public async Task Concurrent_rounds_neither_lock_up_nor_lose_chips()
    {
        var players = new List<Account>();
        for (var i = 0; i < 40; i++) players.Add(await Guest("p" + i));
        var total = await _bank.TotalChipsAsync();

        // 20 tables of two players each settle 10 rounds at the same time.
        var rounds = Enumerable.Range(0, 20).SelectMany(t => Enumerable.Range(0, 10).Select(r => Task.Run(() =>
            _bank.SettleAsync($"t{t}-r{r}",
            [
                new ChipMove(players[2 * t].UserId, -100, "boot"), new ChipMove(players[2 * t + 1].UserId, -100, "boot"),
                new ChipMove(players[2 * t + (r % 2)].UserId, 200, "pot"),
            ]))));
        // The tasks start as WhenAll walks the lazy query. Tables share no players here, so the
        // contention over accounts is between the ten rounds of one table.
        var results = await Task.WhenAll(rounds);

        Assert.All(results, Assert.NotNull);
        Assert.Equal(total, await _bank.TotalChipsAsync());
        // 200 rounds with two boots and one pot each.
        Assert.Equal(600, LedgerRows(null));
    }

    [Fact]
    public async Task Bots_keep_their_account_and_are_topped_up_on_the_ledger_when_low()
    {
        var bot = await _bank.EnsureBotAsync("Max", "5");
        Assert.Equal((bot.UserId, "bot", 10_000L), ((await _bank.EnsureBotAsync("Max", "5")).UserId, bot.Kind, bot.Chips));

        // Takes the bot from 10,000 to 4,000, which the next EnsureBotAsync counts as low.
        Assert.NotNull(await _bank.SettleAsync("r", [new ChipMove(bot.UserId, -6000, "boot")]));
        var refilled = await _bank.EnsureBotAsync("Max", "5");
        Assert.Equal(10_000, refilled.Chips);
        // Equals the balance only if the starting chips and the 6,000 refill were both written as
        // ledger rows.
        Assert.Equal(10_000, LedgerSum(bot.UserId));
    }

    [Fact]
    public async Task Guests_are_stored_by_a_hash_of_the_device_id_and_the_schema_is_versioned()
    {
        await Guest("secret-device-id");
        using var c = _db.Open();
        using var q = c.CreateCommand();
        // There is one user in this database, so the first row is the guest just made.
        q.CommandText = "SELECT device_hash FROM users";
        var stored = (string)q.ExecuteScalar()!;
        Assert.DoesNotContain("secret-device-id", stored);
        Assert.Equal(AccountStore.HashDeviceId("secret-device-id"), stored);
        // A literal, so a migration that raises the schema version has to change it here and
        // below.
        Assert.Equal(4, _db.SchemaVersion);

        // Opening the same file again keeps the data and does not re-run migrations.
        using var again = new SqliteDatabase(Path.Combine(_folder, "bank.db"));
        Assert.Equal(4, again.SchemaVersion);
        // The first account of a new database has id 1; finding it through the second database
        // object shows that the data survived.
        Assert.NotNull(await new AccountStore(again, TimeProvider.System).GetAsync(1));
    }

    /// <summary>
    /// Null counts the rows of all rounds and leaves out the sign-up grants, which have ledger rows
    /// of their own.
    /// </summary>
    private int LedgerRows(string? round)
    {
        using var c = _db.Open();
        using var q = c.CreateCommand();
        q.CommandText = round is null
            ? "SELECT COUNT(*) FROM chip_ledger WHERE reason <> 'sign-up'"
            : "SELECT COUNT(*) FROM chip_ledger WHERE round_id = $r";
        // The query for all rounds has no $r, so the value bound here plays no part in it.
        q.Parameters.AddWithValue("$r", round ?? "");
        return Convert.ToInt32(q.ExecuteScalar());
    }

    /// <summary>
    /// Needs a user with at least one ledger row: SUM over no rows is NULL, which arrives as DBNull
    /// and makes Convert.ToInt64 throw.
    /// </summary>
    private long LedgerSum(long userId)
    {
        using var c = _db.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT SUM(delta) FROM chip_ledger WHERE user_id = $u";
        q.Parameters.AddWithValue("$u", userId);
        return Convert.ToInt64(q.ExecuteScalar());
    }
}
