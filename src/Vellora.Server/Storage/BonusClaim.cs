namespace Vellora.Server.Storage;

public enum BonusClaimResult { Credited, TooSoon, UnknownAccount, NoCompletedView, DailyCapReached }

/// <summary>The outcome of a free-coin claim: the new balance when credited, the wait left when too soon.</summary>
public readonly record struct BonusClaim(BonusClaimResult Result, long Balance, TimeSpan RetryAfter);

/// <summary>What a free-coin claim needs: the amount, the wait between claims, the claims per UTC day, how long a completed view stays good.</summary>
public sealed record FreeCoinRules(long Amount, TimeSpan Cooldown, int DailyCap, TimeSpan ViewLifetime);
