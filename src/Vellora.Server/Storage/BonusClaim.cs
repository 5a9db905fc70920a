namespace Vellora.Server.Storage;

public enum BonusClaimResult { Credited, TooSoon, UnknownAccount }

/// <summary>The outcome of a free-coin claim: the new balance when credited, the wait left when too soon.</summary>
public readonly record struct BonusClaim(BonusClaimResult Result, long Balance, TimeSpan RetryAfter);
