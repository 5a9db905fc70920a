namespace Vellora.Server.Storage;

/// <summary>One chip movement of a round; a positive delta adds chips.</summary>
public readonly record struct ChipMove(long UserId, long Delta, string Reason);

/// <summary>Who played a settled round and who won it; counted on the accounts in the settlement's transaction.</summary>
public sealed record RoundTally(IReadOnlyList<long> Players, long Winner, bool Private);

/// <summary>
/// Where balances live. Chips change only through <see cref="SettleAsync"/>: one transaction,
/// one ledger row per move.
/// </summary>
public interface IChipBank
{
    Task<Account?> GetAccountAsync(long userId);

    /// <summary>Finds or makes the bot account of this name (bots keep their accounts across runs).</summary>
    Task<Account> EnsureBotAsync(string name, string picture);

    /// <summary>
    /// Applies every move in one transaction and writes a ledger row for each, tagged with the
    /// round id. Fails whole (returns null) when any balance would go below zero.
    /// Returns the new balances of the accounts touched. With a <paramref name="tally"/>, the
    /// rounds played and won of its players move in the same transaction.
    /// A round id settles once: settling it again moves nothing and returns the balances as they
    /// are, so a caller that does not know whether a failed attempt went through simply retries.
    /// </summary>
    Task<IReadOnlyDictionary<long, long>?> SettleAsync(string roundId, IReadOnlyList<ChipMove> moves, RoundTally? tally = null);

    /// <summary>Sum of all balances, for audits and tests.</summary>
    Task<long> TotalChipsAsync();
}
