using Microsoft.Data.Sqlite;
using Vellora.Server.Storage;

namespace Vellora.Server.Tests.Game.Fakes;

/// <summary>A bank whose settlements fail as SQLite does on a full disk, for as many tries as told; reads still work.</summary>
public sealed class FailingChipBank(IChipBank inner, int failures = int.MaxValue) : IChipBank
{
    private int _tries;

    public int SettleTries => Volatile.Read(ref _tries);

    public Task<Account?> GetAccountAsync(long userId) => inner.GetAccountAsync(userId);

    public Task<Account> EnsureBotAsync(string name, string picture) => inner.EnsureBotAsync(name, picture);

    public Task<IReadOnlyDictionary<long, long>?> SettleAsync(string roundId, IReadOnlyList<ChipMove> moves, RoundTally? tally = null) =>
        Interlocked.Increment(ref _tries) <= failures
            ? throw new SqliteException("SQLite Error 13: 'database or disk is full'.", 13)
            : inner.SettleAsync(roundId, moves, tally);

    public Task<long> TotalChipsAsync() => inner.TotalChipsAsync();
}
