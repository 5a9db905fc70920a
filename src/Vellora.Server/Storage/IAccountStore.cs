namespace Vellora.Server.Storage;

/// <summary>
/// Accounts and their account-level records: sign-in, the free-coin grant and its rewarded views,
/// name and picture, rounds played. In the SQLite file, or in the cluster's PostgreSQL.
/// </summary>
public interface IAccountStore : IGuestSignIn
{
    Task<Account?> GetAsync(long userId);

    /// <summary>Finds the account of this provider id or makes one; stored names are kept on later sign-ins.</summary>
    Task<Account> SignInSocialAsync(string kind, string providerId, string userName, string email,
        string picture, string region, long startingChips);

    /// <summary>The account of this provider id, if one was ever made.</summary>
    Task<Account?> FindSocialAsync(string kind, string providerId);

    /// <summary>Finds or makes the bot account of this name, topped up on the ledger when it has lost most of its funds.</summary>
    Task<Account> EnsureBotAsync(string name, string picture, long funds);

    /// <summary>
    /// Starts a rewarded view: a fresh ticket, timed by this server's clock. The player keeps at
    /// most <paramref name="keep"/> unspent views; the oldest go.
    /// </summary>
    Task<string> StartRewardedViewAsync(long userId, int keep);

    /// <summary>
    /// Ends a view of this player's: completed only when at least <paramref name="length"/> has passed
    /// since it started (and not more than <paramref name="lifetime"/>); a ticket ends once.
    /// </summary>
    Task<RewardedViewEnd> EndRewardedViewAsync(long userId, string ticket, TimeSpan length, TimeSpan lifetime);

    /// <summary>
    /// Credits the free coins against one completed, unspent view of this player's, unless the last
    /// claim is more recent than the cooldown or today's claims reached the cap. The view is spent
    /// in the same transaction as the ledger entry.
    /// </summary>
    Task<BonusClaim> ClaimFreeCoinsAsync(long userId, FreeCoinRules rules);

    /// <summary>
    /// Whether a claim made now would pay once a view is completed (<see cref="BonusClaimResult.Ready"/>),
    /// or why not and how long until it would; writes nothing.
    /// </summary>
    Task<BonusClaim> FreeCoinsReadyAsync(long userId, FreeCoinRules rules);

    Task RenameAsync(long userId, string name);

    Task SetPictureAsync(long userId, string picture);

    /// <summary>Rounds played and won at public and at private tables, as the settlements counted them.</summary>
    Task<AccountStats> StatsAsync(long userId);

    /// <summary>
    /// Deletes rewarded views started before <paramref name="viewsBefore"/> (they can no longer be
    /// ended or claimed), and guests last seen before <paramref name="guestsBefore"/> that never
    /// played, hold only their sign-up grant and nothing else refers to, with that grant.
    /// </summary>
    Task<int> SweepAsync(DateTimeOffset viewsBefore, DateTimeOffset guestsBefore);

    /// <summary>The uploaded pictures some account names.</summary>
    Task<IReadOnlySet<string>> NamedPicturesAsync();
}
