/*
 * Settles rounds of chip moves through an abstract bank and checks that a round applies in full,
 * once, or not at all. A subclass supplies the bank, the guests and readers of the stats, ledger
 * and settlement tables, so the tests compare the bank's answers with what the database holds.
 * Each test makes its accounts first, then settles, then reads back. The expected balances and
 * counts need accounts and a ledger that no other test has touched, because device names and round
 * ids repeat between tests.
 */
using Vellora.Server.Storage;

namespace Vellora.Server.Tests.Storage;

/// <summary>What every bank must do, run against each real database.</summary>
public abstract class ChipBankContract
{
    /// <summary>
    /// The concurrent tests call this one bank from many tasks at once, so a subclass must return
    /// one that can be shared.
    /// </summary>
    protected abstract IChipBank Bank { get; }

    /// <summary>A guest with 5,000 chips from the sign-up grant.</summary>
    protected abstract Task<Account> GuestAsync(string device);

    /// <summary>
    /// The stats must be read from the database after the settlement; the first two numbers are
    /// rounds played and rounds won.
    /// </summary>
    protected abstract Task<AccountStats> StatsAsync(long userId);

    /// <summary>Ledger rows of one round, or of every round but the sign-up grants when null.</summary>
    protected abstract Task<long> LedgerRowsAsync(string? round);

    /// <summary>
    /// Adds up the account's ledger deltas, sign-up or starting chips included, so that the sum can
    /// be held against the balance.
    /// </summary>
    protected abstract Task<long> LedgerSumAsync(long userId);

    /// <summary>
    /// Gives 1 for a round that applied and 0 for one that was refused, however often its id was
    /// tried.
    /// </summary>
    protected abstract Task<long> SettlementRowsAsync(string round);

    [BankFact]
    public async Task A_round_moves_chips_with_one_ledger_row_per_move_and_keeps_the_total()
    {
        var a = await GuestAsync("a");
        var b = await GuestAsync("b");
        var bot = await Bank.EnsureBotAsync("Rita", "3");
        // The total is read after the accounts exist, since making them adds chips. The moves
        // below sum to zero (three times -500 and +1500), so the total must not change.
        var total = await Bank.TotalChipsAsync();

        // Player a has two moves in one round, so the balance is 5000 - 500 + 1500 = 6000 and the
        // ledger gets two rows for a.
        var balances = await Bank.SettleAsync("round-1",
        [
            new ChipMove(a.UserId, -500, "boot"), new ChipMove(b.UserId, -500, "boot"),
            new ChipMove(bot.UserId, -500, "boot"), new ChipMove(a.UserId, 1500, "pot"),
        ], new RoundTally([a.UserId, b.UserId, bot.UserId], a.UserId, Private: false));

        Assert.NotNull(balances);
        Assert.Equal(6000, balances[a.UserId]);
        Assert.Equal(4500, balances[b.UserId]);
        Assert.Equal(9500, balances[bot.UserId]);
        Assert.Equal(total, await Bank.TotalChipsAsync());
        Assert.Equal(4, await LedgerRowsAsync("round-1"));
        Assert.Equal(1, await SettlementRowsAsync("round-1"));
        Assert.Equal(6000, (await Bank.GetAccountAsync(a.UserId))!.Chips);
        Assert.Equal(new AccountStats(1, 1, 0, 0), await StatsAsync(a.UserId));
        Assert.Equal(new AccountStats(1, 0, 0, 0), await StatsAsync(b.UserId));
    }

    /// <summary>
    /// Each pair changes the last move of the round: its delta, and an offset added to b's user id.
    /// With 5,000 chips, -5001 misses by a single chip (-1).
    /// </summary>
    public static TheoryData<long, long> Failing { get; } = new()
    {
        { -5001, 0 },        // a balance would go below zero
        { -100, 987654 },    // an account that does not exist
    };

    [BankTheory]
    [MemberData(nameof(Failing))]
    public async Task A_failing_move_rolls_back_the_whole_round_and_releases_its_id(long lastDelta, long lastUserOffset)
    {
        var a = await GuestAsync("a");
        var b = await GuestAsync("b");

        // The first two moves are good by themselves, so a bank that wrote as it went would leave
        // rows behind. The sum not being zero is no ground for refusal: the bot test settles a
        // lone -6000.
        var balances = await Bank.SettleAsync("round-x",
        [
            new ChipMove(a.UserId, -100, "boot"), new ChipMove(a.UserId, 100, "pot"),
            new ChipMove(b.UserId + lastUserOffset, lastDelta, "boot"),
        ], new RoundTally([a.UserId, b.UserId], a.UserId, Private: true));

        // Null is the answer for a refused round; the checks below show that the tally was undone
        // with the moves.
        Assert.Null(balances);
        Assert.Equal(new AccountStats(0, 0, 0, 0), await StatsAsync(a.UserId));
        Assert.Equal(5000, (await Bank.GetAccountAsync(a.UserId))!.Chips);
        Assert.Equal(5000, (await Bank.GetAccountAsync(b.UserId))!.Chips);
        Assert.Equal(0, await LedgerRowsAsync("round-x"));
        Assert.Equal(0, await SettlementRowsAsync("round-x"));

        // The refused round did not take its id: the same id settles once it can.
        Assert.NotNull(await Bank.SettleAsync("round-x", [new ChipMove(a.UserId, -100, "boot"), new ChipMove(b.UserId, 100, "pot")]));
        // Only the second try counts: 5000 + 100.
        Assert.Equal(5100, (await Bank.GetAccountAsync(b.UserId))!.Chips);
    }

    [BankFact]
    public async Task A_round_settled_again_moves_nothing_and_answers_with_the_balances()
    {
        var a = await GuestAsync("a");
        var b = await GuestAsync("b");
        IReadOnlyList<ChipMove> round =
            [new ChipMove(a.UserId, -500, "boot"), new ChipMove(b.UserId, -500, "boot"), new ChipMove(b.UserId, 1000, "pot")];
        var tally = new RoundTally([a.UserId, b.UserId], b.UserId, Private: false);

        var first = await Bank.SettleAsync("r-again", round, tally);
        var again = await Bank.SettleAsync("r-again", round, tally);

        // Dictionaries are compared by content here, so the repeat must give the same accounts and
        // balances as the first call.
        Assert.Equal(first, again);
        Assert.Equal(new Dictionary<long, long> { [a.UserId] = 4500, [b.UserId] = 5500 }, again);
        // Three moves, three rows; a repeat that applied would make six and count a second win for
        // b.
        Assert.Equal(3, await LedgerRowsAsync("r-again"));
        Assert.Equal(new AccountStats(1, 1, 0, 0), await StatsAsync(b.UserId));
    }

    [BankFact]
    public async Task Eight_concurrent_settlements_of_one_round_apply_once()
    {
        var players = new List<Account>();
        for (var i = 0; i < 4; i++) players.Add(await GuestAsync("p" + i));
        var total = await Bank.TotalChipsAsync();
        // Moves listed highest user first: the bank orders them itself.
        var moves = players.AsEnumerable().Reverse().Select(p => new ChipMove(p.UserId, -1000, "boot"))
            .Append(new ChipMove(players[2].UserId, 4000, "pot")).ToList();

        // Holds the tasks back until all eight exist, so that the settlements overlap as far as
        // the thread pool allows.
        using var start = new ManualResetEventSlim();
        // The ToList at the end matters: the query is lazy, and without it the tasks would be
        // created after the gate had opened.
        var settlements = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            start.Wait();
            return Bank.SettleAsync("one-round", moves, new RoundTally(players.Select(p => p.UserId).ToList(), players[2].UserId, false));
        })).ToList();
        start.Set();
        var results = await Task.WhenAll(settlements);

        // Each one answers as a success with the balances after the one that applied.
        Assert.All(results, r => Assert.Equal(8000, r![players[2].UserId]));
        // A loser ends at 5000 - 1000 = 4000, the winner at 5000 - 1000 + 4000 = 8000.
        Assert.All(results, r => Assert.Equal(4000, r![players[0].UserId]));
        Assert.Equal(5, await LedgerRowsAsync("one-round"));
        Assert.Equal(1, await SettlementRowsAsync("one-round"));
        Assert.Equal(total, await Bank.TotalChipsAsync());
        Assert.Equal(new AccountStats(1, 1, 0, 0), await StatsAsync(players[2].UserId));
    }

    [BankFact]
    public async Task Concurrent_rounds_neither_lock_up_nor_lose_chips()
    {
        var players = new List<Account>();
        for (var i = 0; i < 40; i++) players.Add(await GuestAsync("p" + i));
        var total = await Bank.TotalChipsAsync();

        // 20 tables of two players each settle 10 rounds at the same time; every player also
        // plays at a second table with the next pair, so settlements share accounts both ways round.
        var rounds = Enumerable.Range(0, 20).SelectMany(t => Enumerable.Range(0, 10).Select(r => Task.Run(() =>
        {
            // Even rounds pair 2t with 2t+1; odd rounds pair 2t+3, wrapped at 40, with 2t. Table 0
            // thus plays players 0 and 1, then 3 and 0, while table 1 plays 2 and 3, so player 3
            // is in both.
            var (x, y) = r % 2 == 0 ? (players[2 * t], players[2 * t + 1]) : (players[(2 * t + 3) % 40], players[2 * t]);
            return Bank.SettleAsync($"t{t}-r{r}",
            [
                new ChipMove(x.UserId, -100, "boot"), new ChipMove(y.UserId, -100, "boot"),
                new ChipMove((r % 4 < 2 ? x : y).UserId, 200, "pot"),
            ]);
        })));
        // WhenAll walks the lazy query and thereby starts the tasks; walking it a second time
        // would start them all again.
        var results = await Task.WhenAll(rounds);

        // No round may be refused: a player sits in ten rounds and can lose 1,000 of 5,000 chips
        // at most.
        Assert.All(results, Assert.NotNull);
        Assert.Equal(total, await Bank.TotalChipsAsync());
        // 20 tables, 10 rounds and 3 moves make 600 rows.
        Assert.Equal(600, await LedgerRowsAsync(null));
    }

    [BankFact]
    public async Task Bots_keep_their_account_and_are_topped_up_on_the_ledger_when_low()
    {
        var bot = await Bank.EnsureBotAsync("Max", "5");
        Assert.Equal((bot.UserId, "bot", 10_000L), ((await Bank.EnsureBotAsync("Max", "5")).UserId, bot.Kind, bot.Chips));

        // Leaves the bot 4,000 chips, low enough for the next EnsureBotAsync to refill it.
        Assert.NotNull(await Bank.SettleAsync("r", [new ChipMove(bot.UserId, -6000, "boot")]));
        var refilled = await Bank.EnsureBotAsync("Max", "5");
        Assert.Equal(10_000, refilled.Chips);
        // Starting chips, loss and refill must all be on the ledger: 10,000 - 6,000 + 6,000.
        Assert.Equal(10_000, await LedgerSumAsync(bot.UserId));
    }
}
