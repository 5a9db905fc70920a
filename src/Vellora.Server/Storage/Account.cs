namespace Vellora.Server.Storage;

/// <summary>A player account as stored. Bots are accounts too, so the chip ledger balances.</summary>
public sealed record Account(
    long UserId,
    string Kind,        // "guest", "fb", "gmail", "apple" or "bot"
    string UserName,
    string FirstName,
    string LastName,
    string Email,
    string Picture,     // "pp": a built-in avatar number as text, or an image-server path
    string Region,
    long Chips,
    long BonusChips)
{
    /// <summary>The sign-in provider's user id for "fb", "gmail" and "apple" accounts; empty otherwise.</summary>
    public string ProviderId { get; init; } = "";
}
