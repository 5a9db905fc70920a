/*
 * Checks that a settlement journal with a damaged end still brings its good line into the SQLite
 * bank, and does so once. Each case gets its own temp folder, which holds both the database and
 * the journal beside it. The test appends one valid round, adds damaged text behind the journal's
 * back, then settles twice and compares balances and statistics.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Vellora.Server.Hosting;
using Vellora.Server.Storage;

namespace Vellora.Server.Tests.Storage;

public sealed class SettlementJournalTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vellora-journal-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteDatabase _db;
    private readonly AccountStore _accounts;
    private readonly SqliteChipBank _bank;

    public SettlementJournalTests()
    {
        _db = new SqliteDatabase(Path.Combine(_folder, "vellora.db"));
        _accounts = new AccountStore(_db, TimeProvider.System);
        _bank = new SqliteChipBank(_db, _accounts, new ServerOptions(), TimeProvider.System);
    }

    public void Dispose()
    {
        // The database is released before its folder is deleted, since an open file can block the
        // delete on some systems.
        _db.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The cases are a line cut off mid-object, text that is no JSON, a user id of the wrong type,
    /// and valid JSON with an empty round id and no moves.
    /// </summary>
    [Theory]
    // what a crash or a damaged disk left after the one good line
    [InlineData("{\"round\":\"r-2\",\"moves\":[{\"user\":1,\"de")]
    [InlineData("not json at all")]
    [InlineData("{\"round\":\"r-3\",\"moves\":[{\"user\":\"one\",\"delta\":5}]}")]
    [InlineData("{\"round\":\"\",\"moves\":[]}")]
    public async Task Lines_that_cannot_be_read_are_skipped_and_the_rest_settles_once_into_the_database(string damaged)
    {
        var a = await _accounts.SignInGuestAsync("a", 5000, "1", "in");
        var b = await _accounts.SignInGuestAsync("b", 5000, "1", "in");
        using var journal = SettlementJournal.Beside(Path.Combine(_folder, "vellora.db"));
        await journal.AppendAsync(new PendingSettlement("r-1",
            [new ChipMove(a.UserId, -500, "boot"), new ChipMove(b.UserId, -500, "boot"), new ChipMove(b.UserId, 1000, "pot")],
            new RoundTally([a.UserId, b.UserId], b.UserId, Private: false)));
        await File.AppendAllTextAsync(journal.Path, damaged);

        // Only r-1 counts as settled. The second call finds nothing left and returns 0, and the
        // journal file is gone.
        Assert.Equal(1, await journal.SettlePendingAsync(_bank, NullLogger.Instance));
        Assert.Equal(0, await journal.SettlePendingAsync(_bank, NullLogger.Instance));
        Assert.False(File.Exists(journal.Path));
        // Player a pays 500 of 5000; b pays 500 and wins 1000, ending at 5500. A second settlement
        // would show as 4000 and 6000.
        Assert.Equal(4500, (await _accounts.GetAsync(a.UserId))!.Chips);
        Assert.Equal(5500, (await _accounts.GetAsync(b.UserId))!.Chips);
        // The tally travels through the journal as well: b played and won one round that was not
        // private, so the last two counts stay 0.
        Assert.Equal(new AccountStats(1, 1, 0, 0), await _accounts.StatsAsync(b.UserId));
    }
}
