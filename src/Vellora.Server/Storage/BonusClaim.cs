namespace Vellora.Server.Storage;

/// <summary>What a claim did; <see cref="Ready"/> answers only the check made before a video: coins would be paid for a view now.</summary>
public enum BonusClaimResult { Credited, TooSoon, UnknownAccount, NoCompletedView, DailyCapReached, Ready }

/// <summary>The outcome of a free-coin claim: the new balance when credited, the wait left when too soon.</summary>
public readonly record struct BonusClaim(BonusClaimResult Result, long Balance, TimeSpan RetryAfter);

/// <summary>What a free-coin claim needs: the amount, the wait between claims, the claims per UTC day, how long a completed view stays good.</summary>
public sealed record FreeCoinRules(long Amount, TimeSpan Cooldown, int DailyCap, TimeSpan ViewLifetime);
