using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Vellora.Server.Hosting;
using Vellora.Server.Storage;

namespace Vellora.Server.Sessions;

/// <summary>The lobby's account requests: the free-coin claim and a player's profile card.</summary>
public sealed class AccountRequests
{
    public const string CollectBonus = "collectBonus";
    public const string UserProfile = "userProfile";

    private readonly AccountStore _accounts;
    private readonly ServerOptions _options;
    private readonly ILogger<AccountRequests> _logger;

    public AccountRequests(AccountStore accounts, ServerOptions options, ILogger<AccountRequests> logger)
    {
        _accounts = accounts;
        _options = options;
        _logger = logger;
    }

    /// <summary>Credits the free coins through the ledger; the answer names the amount, "UC" the new balance.</summary>
    public async Task CollectBonusAsync(PlayerSession session)
    {
        BonusClaim claim;
        try
        {
            claim = await _accounts.ClaimFreeCoinsAsync(session.UserId, _options.FreeCoinsAmount,
                TimeSpan.FromSeconds(_options.FreeCoinsCooldownSeconds));
        }
        catch (SqliteException e)
        {
            _logger.LogError(e, "{Session}: free-coin claim failed in storage", session);
            session.SendError(CollectBonus, "Free coins could not be added. Please try again.");
            return;
        }
        switch (claim.Result)
        {
            case BonusClaimResult.Credited:
                session.Send(CollectBonus, new JsonObject { ["bonus"] = _options.FreeCoinsAmount });
                var account = await _accounts.GetAsync(session.UserId);
                session.Send("UC", new JsonObject { ["chips"] = claim.Balance, ["bonusChips"] = account?.BonusChips ?? 0 });
                break;
            case BonusClaimResult.TooSoon:
                var seconds = (int)Math.Ceiling(claim.RetryAfter.TotalSeconds);
                session.SendError(CollectBonus, $"Free coins are not ready yet. Please try again in {seconds} seconds.");
                break;
            default:
                session.SendError(CollectBonus, "Your account was not found. Please login again.");
                break;
        }
    }

    /// <summary>The card of the player named by "userId" (any player, bots included).</summary>
    public async Task UserProfileAsync(PlayerSession session, JsonObject data)
    {
        var idText = data["userId"] is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? v.GetValue<string>()
            : data["userId"]?.ToJsonString() ?? "";
        var account = long.TryParse(idText, out var id) && id > 0 ? await _accounts.GetAsync(id) : null;
        if (account is null)
        {
            session.SendError(UserProfile, "This player could not be found.");
            return;
        }
        var (played, won) = await _accounts.RoundStatsAsync(id);
        session.Send(UserProfile, new JsonObject
        {
            ["_id"] = account.UserId.ToString(),
            ["userName"] = account.UserName,
            ["chips"] = account.Chips + account.BonusChips,
            ["pp"] = account.Picture,
            ["if"] = 0,
            ["normalStatus"] = new JsonObject { ["gamePlayed"] = played.ToString(), ["gameWon"] = won.ToString() },
            ["privateStatus"] = new JsonObject { ["gamePlayed"] = "0", ["gameWon"] = "0" },
        });
    }
}
