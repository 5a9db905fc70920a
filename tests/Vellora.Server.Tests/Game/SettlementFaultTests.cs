using Microsoft.Extensions.Logging.Abstractions;
using Vellora.Server.Game;
using Vellora.Server.Storage;
using Vellora.Server.Tests.Game.Fakes;

namespace Vellora.Server.Tests.Game;

/// <summary>A bank that fails while a round settles (a full disk): the result is kept, told and paid once later.</summary>
public sealed class SettlementFaultTests : IDisposable
{
    private static readonly GameSettings Settings = TableHarness.Fast with { SettleAttempts = 3, SettleRetrySeconds = 0.001 };
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vellora-journal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Two players start a round, B leaves, A wins it; returns A's result and A's next chip update.</summary>
    private static async Task<(FakeChannel A, FakeChannel B, FakeChannel.Received Result, FakeChannel.Received Notice, long Chips)> WinAsync(TableHarness h)
    {
        var (a, b) = await h.StartTwoPlayerRoundAsync();
        h.Send(b, "leaveTable");
        var result = await a.NextAsync("userWinner");
        var notice = await a.ErrorAsync("userWinner");
        var chips = (long)(await a.NextAsync("UC")).Data["chips"]!;
        return (a, b, result, notice, chips);
    }

    [Fact]
    public async Task A_round_the_bank_cannot_take_is_kept_in_the_journal_told_and_settled_once_at_the_next_start()
    {
        var journal = new SettlementJournal(Path.Combine(_folder, "settlements.journal"));
        FailingChipBank? failing = null;
        var h = new TableHarness(Settings, inner => failing = new FailingChipBank(inner), journal);

        var (a, b, result, notice, chips) = await WinAsync(h);

        Assert.Equal(3, failing!.SettleTries);
        Assert.Equal(1_000, (long?)result.Data["pv"]);   // the pot is owed, not lost
        Assert.Equal(RoundSettlement.KeptMessage, notice.Error);
        Assert.Equal(4_500, chips);                      // A's own boot stays held until the round is paid
        Assert.Equal(5_000, (await h.Bank.GetAccountAsync(a.UserId))!.Chips);
        var kept = Assert.Single(journal.Read(NullLogger.Instance));
        Assert.Equal(3, kept.Moves.Count);
        Assert.Empty(h.Bank.Ledger);

        // A crash between settling and clearing the journal leaves the round in it twice over.
        await journal.AppendAsync(kept);
        await h.Service.StopAsync(CancellationToken.None);

        // The next start settles it with a working bank, once.
        using var reopened = new SettlementJournal(journal.Path);
        var next = new GameService(h.Bank, Settings, journal: reopened);
        await next.StartAsync(CancellationToken.None);
        Assert.Equal(5_500, (await h.Bank.GetAccountAsync(a.UserId))!.Chips);
        Assert.Equal(4_500, (await h.Bank.GetAccountAsync(b.UserId))!.Chips);
        Assert.Equal(3, h.Bank.Ledger.Count(l => l.RoundId == kept.RoundId));
        Assert.Equal(a.UserId, Assert.Single(h.Bank.Tallies).Winner);
        Assert.False(File.Exists(journal.Path));
        Assert.Equal(10_000, await h.Bank.TotalChipsAsync());

        await new GameService(h.Bank, Settings, journal: reopened).StartAsync(CancellationToken.None);
        Assert.Equal(3, h.Bank.Ledger.Count);
        journal.Dispose();
    }

    [Fact]
    public async Task A_bank_that_recovers_on_a_retry_settles_the_round_as_usual()
    {
        using var journal = new SettlementJournal(Path.Combine(_folder, "settlements.journal"));
        FailingChipBank? failing = null;
        var h = new TableHarness(Settings, inner => failing = new FailingChipBank(inner, failures: 2), journal);
        var (a, b) = await h.StartTwoPlayerRoundAsync();
        h.Send(b, "leaveTable");

        Assert.Equal(1_000, (long?)(await a.NextAsync("userWinner")).Data["pv"]);
        Assert.Equal(5_500, (long?)(await a.NextAsync("UC")).Data["chips"]);
        Assert.Equal(3, failing!.SettleTries);
        Assert.DoesNotContain(a.Drain().Concat(a.Seen), r => r.Error is not null);
        Assert.False(File.Exists(journal.Path));
        Assert.Equal(3, h.Bank.Ledger.Count);
    }

    [Fact]
    public async Task A_round_neither_settled_nor_kept_shows_no_pot_and_says_so()
    {
        // The journal's folder is a file: the journal cannot be written either.
        Directory.CreateDirectory(_folder);
        var blocker = Path.Combine(_folder, "full");
        await File.WriteAllTextAsync(blocker, "");
        using var journal = new SettlementJournal(Path.Combine(blocker, "settlements.journal"));
        var h = new TableHarness(Settings, inner => new FailingChipBank(inner), journal);

        var (a, b, result, notice, chips) = await WinAsync(h);

        Assert.Equal(0, (long?)result.Data["pv"]);
        Assert.Equal(RoundSettlement.NotSettledMessage, notice.Error);
        Assert.Equal(5_000, chips);   // the holds are gone: nothing is owed
        Assert.Equal(5_000, (await h.Bank.GetAccountAsync(b.UserId))!.Chips);
        Assert.Empty(h.Bank.Ledger);
    }
}
