using Vellora.Server.Storage;

namespace Vellora.Server.Tests.Storage;

/// <summary>The store's caps on a real SQLite file, with limits small enough to reach.</summary>
public sealed class BuddyStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vellora-buddies-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteDatabase _db;
    private readonly AccountStore _accounts;
    private readonly BuddyStore _store;

    public BuddyStoreTests()
    {
        _db = new SqliteDatabase(Path.Combine(_folder, "vellora.db"));
        _accounts = new AccountStore(_db, TimeProvider.System);
        _store = new BuddyStore(_db, TimeProvider.System) { Limits = new BuddyLimits(MaxBuddies: 1, MaxPendingPerReceiver: 2, MaxPendingPerSender: 2, MaxBlocks: 1) };
    }

    public void Dispose()
    {
        _db.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private async Task<long[]> PlayersAsync(int count)
    {
        var ids = new long[count];
        for (var i = 0; i < count; i++) ids[i] = (await _accounts.SignInGuestAsync("device-" + i, 5000, "1", "in")).UserId;
        return ids;
    }

    [Fact]
    public async Task Pending_requests_buddies_and_blocks_stop_at_their_caps()
    {
        var p = await PlayersAsync(5);
        Assert.Equal(BuddyAddResult.Sent, (await _store.AddAsync(p[0], p[4])).Result);
        // Two requests reach player 0; a third is refused as full, not passed off as sent.
        Assert.Equal(BuddyAddResult.Sent, (await _store.AddAsync(p[1], p[0])).Result);
        Assert.Equal(BuddyAddResult.Sent, (await _store.AddAsync(p[2], p[0])).Result);
        Assert.Equal(BuddyAddResult.ReceiverFull, (await _store.AddAsync(p[3], p[0])).Result);
        // Player 3 may have two open requests of their own.
        Assert.Equal(BuddyAddResult.Sent, (await _store.AddAsync(p[3], p[1])).Result);
        Assert.Equal(BuddyAddResult.Sent, (await _store.AddAsync(p[3], p[2])).Result);
        Assert.Equal(BuddyAddResult.TooManyPending, (await _store.AddAsync(p[3], p[4])).Result);

        var pending = await _store.PendingAsync(p[0], 10);
        Assert.Equal(BuddyAnswerResult.Accepted, await _store.AnswerAsync(p[0], pending[0].Token, p[1], accept: true));
        // One buddy each at most: player 0 cannot take a second, and player 1 is full for player 3.
        Assert.Equal(BuddyAnswerResult.TooManyBuddies, await _store.AnswerAsync(p[0], pending[1].Token, p[2], accept: true));
        var toOne = (await _store.PendingAsync(p[1], 10)).Single();
        Assert.Equal(BuddyAnswerResult.TooManyBuddies, await _store.AnswerAsync(p[1], toOne.Token, p[3], accept: true));
        Assert.Equal(BuddyAnswerResult.Rejected, await _store.AnswerAsync(p[1], toOne.Token, p[3], accept: false));
        // Player 0 asked player 4 before filling up; asking back cannot make a pair now.
        Assert.Equal(BuddyAddResult.TargetFull, (await _store.AddAsync(p[4], p[0])).Result);

        Assert.True(await _store.BlockAsync(p[4], p[0]));
        Assert.False(await _store.BlockAsync(p[4], p[1]));
        Assert.Equal([p[0]], (await _store.BlockedAsync(p[4], 10)).Select(e => e.UserId));
    }

    [Theory]
    [InlineData("ab", "%ab%")]
    [InlineData("5%", "%5\\%%")]
    [InlineData("a_b", "%a\\_b%")]
    [InlineData("x\\y", "%x\\\\y%")]
    public void The_search_pattern_takes_LIKE_characters_literally(string text, string pattern) =>
        Assert.Equal(pattern, BuddyStore.ContainsPattern(text));
}
