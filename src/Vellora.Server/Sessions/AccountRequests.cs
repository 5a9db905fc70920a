/*
 * Answers a player's lobby requests: name and picture changes, the rewarded videos that lead to
 * free coins, and profile cards. The handlers ask the stores and reply through the session under
 * the request's own event name, with an error message when they refuse. Free coins take three
 * calls in order: AdViewStartAsync hands out a ticket, AdViewEndAsync has the account store judge
 * the view, and CollectBonusAsync claims the coins. Views and balances live in the account store
 * between these calls; the only changing state held here is the pair of rate limits on starting
 * views.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Data.Common;
using Microsoft.Extensions.Logging;
using Vellora.Protocol.Messages;
using Vellora.Protocol;
using Vellora.Protocol.Requests;
using Vellora.Server.Hosting;
using Vellora.Server.Http;
using Vellora.Server.Limits;
using Vellora.Server.Storage;

namespace Vellora.Server.Sessions;

/// <summary>The lobby's account requests: the free-coin claim and a player's profile card.</summary>
public sealed class AccountRequests
{
    private const string CollectBonus = EventNames.CollectBonus;
    private const string UserProfile = EventNames.UserProfile;
    private const string Rename = EventNames.UMP;
    private const string ChangePicture = EventNames.ChangeProfile;
    /// <summary>
    /// Compared with the string's Length after cleaning, so it counts UTF-16 units: a name of 20
    /// passes, 21 is refused, and an emoji outside the basic plane uses two.
    /// </summary>
    public const int MaxNameLength = 20;

    private readonly IAccountStore _accounts;
    private readonly IImageStore _images;
    private readonly IBuddyStore _buddies;
    private readonly ServerOptions _options;
    private readonly RateLimits<long> _viewsPerAccount;
    private readonly RateLimits<string> _viewsPerAddress;
    private readonly ILogger<AccountRequests> _logger;

    public AccountRequests(IAccountStore accounts, IImageStore images, IBuddyStore buddies, ServerOptions options, TimeProvider time,
        ILogger<AccountRequests> logger)
    {
        // Both limits slide over one minute and live in this instance's memory, so their counts
        // start afresh with a new instance.
        _viewsPerAccount = new RateLimits<long>(options.AdViewsPerMinute, TimeSpan.FromMinutes(1), time, "ad-view-player");
        _viewsPerAddress = new RateLimits<string>(options.AdViewsPerAddressPerMinute, TimeSpan.FromMinutes(1), time, "ad-view-address");
        _buddies = buddies;
        _accounts = accounts;
        _images = images;
        _options = options;
        _logger = logger;
    }

    /// <summary><see cref="EventNames.UMP"/>: a new display name, trimmed, without control characters.</summary>
    public async Task RenameAsync(PlayerSession session, RenameRequest request)
    {
        // Cleaned before the length checks, so they judge the name that would be stored; one that
        // cleans down to nothing is refused as empty.
        var name = NameCleaning.Clean(request.UserName);
        if (name.Length == 0)
        {
            session.SendError(Rename, "Please enter a name.");
            return;
        }
        if (name.Length > MaxNameLength)
        {
            session.SendError(Rename, $"A name can have at most {MaxNameLength} characters.");
            return;
        }
        // Stored before the reply: if the write throws, the client is not told of a name that was
        // never saved. The reply carries the cleaned name, which can differ from the one typed.
        await _accounts.RenameAsync(session.UserId, name);
        session.Send(Rename, RenameMessage.ToJson(name));
    }

    /// <summary><see cref="EventNames.ChangeProfile"/>: a built-in avatar number or a picture this server stored; nothing else.</summary>
    public async Task ChangePictureAsync(PlayerSession session, ChangePictureRequest request)
    {
        var picture = request.Picture;
        // The stored picture goes out on the profile card that other players open, so a value
        // failing this check must not reach the account.
        if (!await LoginHandler.IsOurPictureAsync(picture, _images))
        {
            session.SendError(ChangePicture, "This picture is not available. Please upload it again.");
            return;
        }
        await _accounts.SetPictureAsync(session.UserId, picture);
        session.Send(ChangePicture, new ChangePictureRequest(picture).ToJson());
    }

    /// <summary>
    /// Built from the options on each use and shared by the check before a video and the claim
    /// after it, so both go by the same amount, cooldown, cap and view lifetime.
    /// </summary>
    private FreeCoinRules FreeCoins => new(_options.FreeCoinsAmount, TimeSpan.FromSeconds(_options.FreeCoinsCooldownSeconds),
        _options.FreeCoinsDailyCap, TimeSpan.FromSeconds(_options.RewardedViewLifetimeSeconds));

    public const string CapReachedMessage = "You have collected all free coins for today. Please come back tomorrow.";

    /// <summary>Why free coins would not be paid now and when they will be; null when they would.</summary>
    public static string? NotPaidMessage(BonusClaim claim) => claim.Result switch
    {
        BonusClaimResult.TooSoon => "Free coins are not ready yet. They will be ready in " + WaitText(claim.RetryAfter) + ".",
        BonusClaimResult.DailyCapReached => CapReachedMessage,
        _ => null,
    };

    /// <summary>A wait in words: seconds under a minute, else whole minutes rounded up.</summary>
    public static string WaitText(TimeSpan wait)
    {
        // Rounded up first, so a wait of 59.2 seconds becomes 60 and reads "1 minute", never "60
        // seconds".
        var seconds = (int)Math.Ceiling(wait.TotalSeconds);
        if (seconds < 60) return seconds == 1 ? "1 second" : $"{seconds} seconds";
        // Adding 59 makes the integer division round up: 60 gives 119 / 60 = 1 minute, 61 gives
        // 120 / 60 = 2.
        var minutes = (seconds + 59) / 60;
        return minutes == 1 ? "1 minute" : $"{minutes} minutes";
    }

    public const string NoCompletedViewMessage = "Watch a reward video to the end to get free coins.";
    public const string ViewTooShortMessage = "The reward video was not watched to the end.";
    public const string ViewUnknownMessage = "This reward video has expired. Please watch a new one.";
    public const string TooManyViewsMessage = "Too many reward videos. Please wait a minute and try again.";

    /// <summary><see cref="EventNames.AdViewStart"/>: a ticket for the view that starts now, and the video's length.</summary>
    public async Task AdViewStartAsync(PlayerSession session, AdViewStartRequest request)
    {
        // The account's limit is asked first, and when it refuses, the address is not counted.
        // Passes are used before the readiness check below, so starts refused for the cooldown or
        // the daily cap count too.
        if (!_viewsPerAccount.TryPass(session.UserId) || !_viewsPerAddress.TryPass(session.Address))
        {
            session.SendError(EventNames.AdViewStart, TooManyViewsMessage);
            return;
        }
        // A video for free coins that would not be paid is refused before it plays, with when they will be ready.
        if (request.IsForFreeCoins && NotPaidMessage(await _accounts.FreeCoinsReadyAsync(session.UserId, FreeCoins)) is { } why)
        {
            session.SendError(EventNames.AdViewStart, why);
            return;
        }
        // Reached only after every check, so a refused request opens no view. The length sent with
        // the ticket is the same option AdViewEndAsync passes to the store as the time a view must
        // last.
        var ticket = await _accounts.StartRewardedViewAsync(session.UserId, _options.OpenAdViewsPerAccount);
        session.Send(EventNames.AdViewStart, AdTicketMessage.ToJson(ticket, _options.RewardedVideoSeconds));
    }

    /// <summary><see cref="EventNames.AdViewEnd"/>: the view counts only if this server's clock saw it last the video's length.</summary>
    public async Task AdViewEndAsync(PlayerSession session, AdViewEndRequest request)
    {
        var ticket = request.Ticket;
        // An empty or overlong ticket is answered as unknown without a storage call; one of
        // exactly MaxTicketLength still goes to the store.
        var end = ticket.Length is 0 or > AdViewEndRequest.MaxTicketLength
            ? RewardedViewEnd.Unknown
            : await _accounts.EndRewardedViewAsync(session.UserId, ticket, TimeSpan.FromSeconds(_options.RewardedVideoSeconds),
                TimeSpan.FromSeconds(_options.RewardedViewLifetimeSeconds));
        switch (end)
        {
            case RewardedViewEnd.Completed:
                // Echoes the ticket only; no coins are credited until CollectBonusAsync makes its
                // claim.
                session.Send(EventNames.AdViewEnd, new AdViewEndRequest(ticket).ToJson());
                break;
            case RewardedViewEnd.TooShort:
                session.SendError(EventNames.AdViewEnd, ViewTooShortMessage);
                break;
            default:
                session.SendError(EventNames.AdViewEnd, ViewUnknownMessage);
                break;
        }
    }

    /// <summary>
    /// Credits the free coins through the ledger against one completed, unspent rewarded view; the
    /// answer names the amount, <see cref="EventNames.UC"/> the new balance.
    /// </summary>
    public async Task CollectBonusAsync(PlayerSession session)
    {
        BonusClaim claim;
        try
        {
            // No ticket is passed: the store has to find the completed view by the user id. Only
            // database errors are turned into a reply here; other exceptions go on to the caller.
            claim = await _accounts.ClaimFreeCoinsAsync(session.UserId, FreeCoins);
        }
        catch (DbException e)
        {
            _logger.LogError(e, "{Session}: free-coin claim failed in storage", session);
            session.SendError(CollectBonus, "Free coins could not be added. Please try again.");
            return;
        }
        switch (claim.Result)
        {
            case BonusClaimResult.Credited:
                session.Send(CollectBonus, CollectBonusMessage.ToJson(_options.FreeCoinsAmount));
                // The new balance comes with the claim, so this read serves only the bonus chips,
                // taken as 0 if the account is not found.
                var account = await _accounts.GetAsync(session.UserId);
                session.Send(EventNames.UC, new ChipsMessage(claim.Balance, account?.BonusChips ?? 0).ToJson());
                break;
            case BonusClaimResult.TooSoon or BonusClaimResult.DailyCapReached:
                // The null-forgiving mark holds because NotPaidMessage has a text for both results
                // of this case; a result added to the case needs a text there too.
                session.SendError(CollectBonus, NotPaidMessage(claim)!);
                break;
            case BonusClaimResult.NoCompletedView:
                session.SendError(CollectBonus, NoCompletedViewMessage);
                break;
            default:
                session.SendError(CollectBonus, "Your account was not found. Please login again.");
                break;
        }
    }

    /// <summary>The card of the player named by "userId" (any player, bots included).</summary>
    public async Task UserProfileAsync(PlayerSession session, UserProfileRequest request)
    {
        var idText = request.UserId;
        // Text that is not a number, zero and negative ids skip the store and get the same answer
        // as an id nobody has.
        var account = long.TryParse(idText, out var id) && id > 0 ? await _accounts.GetAsync(id) : null;
        if (account is null)
        {
            session.SendError(UserProfile, "This player could not be found.");
            return;
        }
        var stats = await _accounts.StatsAsync(id);
        // Chips and bonus chips are shown as one total. The buddy flag is 0 on a player's own
        // card, without asking the store. Wins are capped at games played, so 12 won of 10 played
        // is sent as "10".
        session.Send(UserProfile, new ProfileMessage(
            account.UserId.ToString(),
            account.UserName,
            account.Chips + account.BonusChips,
            account.Picture,
            id != session.UserId && await _buddies.AreBuddiesAsync(session.UserId, id) ? 1 : 0,
            Count(stats.Played),
            Count(Math.Min(stats.Won, stats.Played)),
            Count(stats.PrivatePlayed),
            Count(Math.Min(stats.PrivateWon, stats.PrivatePlayed))).ToJson());
    }

    /// <summary>
    /// The invariant culture keeps the text the same whatever the server's locale.
    /// </summary>
    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}
