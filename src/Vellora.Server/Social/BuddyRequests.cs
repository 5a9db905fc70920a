/*
 * Checks a player's buddy requests, lets the buddy store decide the outcome and turns that outcome
 * into a reply under the request's own event name. Storage work for a request runs inside Guarded,
 * which turns a database failure into an error reply. Removing, blocking and unblocking also share
 * OnOther, which vets the target before the change runs. Adding first passes a per-player rate
 * limit, and a newly stored request is pushed to its target by DeliverAsync. AnswerAsync needs a
 * token, which that card and the notification list carry to the client. AreBuddiesAsync goes
 * straight to the store, so its failures reach the caller.
 */
using System.Text.Json.Nodes;
using System.Data.Common;
using Microsoft.Extensions.Logging;
using Vellora.Protocol.Messages;
using Vellora.Protocol;
using Vellora.Protocol.Requests;
using Vellora.Server.Limits;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;

namespace Vellora.Server.Social;

/// <summary>
/// The buddy requests of the session level: asking, answering, removing, blocking, and the three
/// lists. A block is never revealed: a request to someone who blocked the sender is answered as
/// sent and reaches no one.
/// </summary>
public sealed class BuddyRequests
{
    /// <summary>
    /// Also the fallback text: it answers an id that does not parse, an id without an account, and
    /// an add result that has no message of its own.
    /// </summary>
    public const string NotFound = "This player could not be found.";
    public const string NotYourself = "You cannot add yourself as a buddy.";
    public const string NotABot = "This player cannot be added as a buddy.";
    public const string AlreadyBuddies = "This player is already your buddy.";
    public const string UnblockFirst = "You blocked this player. Unblock them first.";
    public const string TooManyPending = "You have too many open buddy requests. Please wait for answers first.";
    public const string ListFull = "Your buddy list is full.";
    public const string OtherListFull = "This player's buddy list is full.";
    public const string ReceiverFull = "This player has too many open buddy requests. Please try again later.";
    public const string TooFast = "Too many buddy requests. Please wait a minute and try again.";
    public const string NoLongerOpen = "This request is no longer open.";
    public const string BlockSelf = "You cannot block yourself.";
    public const string BlockListFull = "Your block list is full.";
    public const string StorageFailed = "Buddies are not available right now. Please try again.";

    private readonly IBuddyStore _store;
    private readonly IAccountStore _accounts;
    private readonly IPlayerNotifier _players;
    private readonly SocialLimits _limits;
    /// <summary>
    /// The local count of add requests, used through the lambda that AddAsync hands to the shared
    /// limit.
    /// </summary>
    private readonly RateLimits<long> _requestGate;
    private readonly ILogger<BuddyRequests> _logger;

    // A cluster counts a player's requests over every node they sign in through.
    private readonly ISharedLimits? _shared;

    public BuddyRequests(IBuddyStore store, IAccountStore accounts, IPlayerNotifier players, SocialLimits limits,
        TimeProvider time, ILogger<BuddyRequests> logger, ISharedLimits? shared = null)
    {
        _shared = shared;
        _store = store;
        _accounts = accounts;
        _players = players;
        _limits = limits;
        // Limit, window and name match the ones AddAsync passes to the shared limit; change them
        // together, or the two counts enforce different rules.
        _requestGate = new RateLimits<long>(limits.BuddyRequestsPerMinute, SocialLimits.Window, time, "buddy-request");
        _logger = logger;
    }

    public Task AddAsync(PlayerSession session, BuddyTargetRequest request) => Guarded(session, EventNames.AddBuddy, async () =>
    {
        const string en = EventNames.AddBuddy;
        if (BuddyJson.ParseId(request.BuddyId) is not { } target)
        {
            session.SendError(en, NotFound);
            return;
        }
        if (target == session.UserId)
        {
            session.SendError(en, NotYourself);
            return;
        }
        // The limit comes after the id checks, so a malformed id or the player's own id uses up no
        // allowance. The local gate is passed as a lambda, so it counts the request only if the
        // shared call actually runs it.
        if (!await _shared.TryPassOrLocalAsync("buddy-request", session.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                _limits.BuddyRequestsPerMinute, SocialLimits.Window, () => _requestGate.TryPass(session.UserId), _logger))
        {
            session.SendError(en, TooFast);
            return;
        }
        var sent = await _store.AddAsync(session.UserId, target);
        switch (sent.Result)
        {
            case BuddyAddResult.Sent:
                // Delivered before the sender hears back, so the card is on its way once they know.
                await DeliverAsync(session.UserId, target, sent.Token);
                session.Send(en, new JsonObject { [BuddyTargetRequest.Key] = BuddyJson.Id(target) });
                break;
            // These outcomes get exactly the reply of Sent. A distinct answer for Swallowed would
            // tell the sender that something stopped the request, so keep the two payloads
            // identical.
            case BuddyAddResult.AlreadySent or BuddyAddResult.Swallowed or BuddyAddResult.BecameBuddies:
                session.Send(en, new JsonObject { [BuddyTargetRequest.Key] = BuddyJson.Id(target) });
                break;
            default:
                // SenderBlocks may be named openly because it is the sender's own block. A result
                // not listed here falls to NotFound, so a new enum value needs its own arm to get
                // a better message.
                session.SendError(en, sent.Result switch
                {
                    BuddyAddResult.Self => NotYourself,
                    BuddyAddResult.Bot => NotABot,
                    BuddyAddResult.AlreadyBuddies => AlreadyBuddies,
                    BuddyAddResult.SenderBlocks => UnblockFirst,
                    BuddyAddResult.TooManyPending => TooManyPending,
                    BuddyAddResult.ReceiverFull => ReceiverFull,
                    BuddyAddResult.TooManyBuddies => ListFull,
                    BuddyAddResult.TargetFull => OtherListFull,
                    _ => NotFound,
                });
                break;
        }
    });

    /// <summary>The card of a new request, to the target's live socket; an offline target finds it in their notifications.</summary>
    private async Task DeliverAsync(long sender, long target, string token)
    {
        var from = await _accounts.GetAsync(sender);
        // Without a sender account there is no name or picture for a card, so nothing is pushed;
        // AddAsync still confirms the request, which is already stored.
        if (from is null) return;
        await _players.NotifyAsync(target, EventNames.AddBuddyReq, new BuddyRequestMessage(BuddyJson.Id(sender), from.UserName, from.Picture, token).ToJson());
    }

    public Task AnswerAsync(PlayerSession session, BuddyAnswerRequest request) => Guarded(session, EventNames.HandelBuddyReq, async () =>
    {
        const string en = EventNames.HandelBuddyReq;
        // A sender id that does not parse or an empty token gets the same reply as a request that
        // is gone, and the store is not asked.
        if (BuddyJson.ParseId(request.SenderId) is not { } sender || request.Token.Length == 0)
        {
            session.SendError(en, NoLongerOpen);
            return;
        }
        // The answering player's id comes from the session, not from the request, so the client
        // supplies only the token, the sender and the choice.
        var result = await _store.AnswerAsync(session.UserId, request.Token, sender, request.Accepted);
        switch (result)
        {
            case BuddyAnswerResult.Accepted or BuddyAnswerResult.Rejected:
                session.Send(en, BuddyAnswerRequest.AnswerJson(result == BuddyAnswerResult.Accepted, BuddyJson.Id(sender)));
                break;
            case BuddyAnswerResult.TooManyBuddies:
                session.SendError(en, ListFull);
                break;
            // Seen from the answering player, the sender is the other one, hence OtherListFull
            // here and ListFull for the player's own list.
            case BuddyAnswerResult.SenderFull:
                session.SendError(en, OtherListFull);
                break;
            default:
                session.SendError(en, NoLongerOpen);
                break;
        }
    });

    /// <summary>
    /// The change reports true whether or not there was a buddy to remove, so a repeated removal
    /// gets the same success reply.
    /// </summary>
    public Task RemoveAsync(PlayerSession session, BuddyTargetRequest request) =>
        OnOther(session, EventNames.RemoveBuddy, request, async other => { await _store.RemoveAsync(session.UserId, other); return true; });

    public Task BlockAsync(PlayerSession session, BuddyTargetRequest request)
    {
        // An id that does not parse gives null, which never equals the session's id; it falls
        // through to OnOther and is answered with NotFound.
        if (BuddyJson.ParseId(request.BuddyId) == session.UserId)
        {
            session.SendError(EventNames.BlockUser, BlockSelf);
            return Task.CompletedTask;
        }
        // Here false from the store is a real refusal, and BlockListFull replaces the default text
        // for it.
        return OnOther(session, EventNames.BlockUser, request, other => _store.BlockAsync(session.UserId, other), BlockListFull);
    }

    public Task UnblockAsync(PlayerSession session, BuddyTargetRequest request) =>
        OnOther(session, EventNames.UnBlockBuddy, request, async other => { await _store.UnblockAsync(session.UserId, other); return true; });

    /// <summary>An idempotent change about another known player, answered with their id.</summary>
    private Task OnOther(PlayerSession session, string en, BuddyTargetRequest request, Func<long, Task<bool>> change, string refusal = NotFound) =>
        Guarded(session, en, async () =>
        {
            // The tests run from cheap to costly: the account is looked up only for a well-formed
            // id that is not the player's own. Bots have accounts too, so they pass this check.
            if (BuddyJson.ParseId(request.BuddyId) is not { } other || other == session.UserId || await _accounts.GetAsync(other) is null)
            {
                session.SendError(en, NotFound);
                return;
            }
            if (!await change(other))
            {
                session.SendError(en, refusal);
                return;
            }
            session.Send(en, new JsonObject { [BuddyTargetRequest.Key] = BuddyJson.Id(other) });
        });

    /// <summary>
    /// Two limits apply: the store reads up to MaxBuddies, then ListAsync puts online players first
    /// and cuts to ListLength. With limits of 200 and 50, an online buddy stored at place 120 can
    /// still make the list; reading only 50 would lose them.
    /// </summary>
    public Task BuddyListAsync(PlayerSession session) => Guarded(session, EventNames.BuddyList, async () =>
        session.Send(EventNames.BuddyList, await BuddyJson.ListAsync(await _store.BuddiesAsync(session.UserId, _store.Limits.MaxBuddies), _players, _limits.ListLength)));

    public Task BlockUserListAsync(PlayerSession session) => Guarded(session, EventNames.BlockUserList, async () =>
        session.Send(EventNames.BlockUserList, await BuddyJson.ListAsync(await _store.BlockedAsync(session.UserId, _store.Limits.MaxBlocks), _players, _limits.ListLength, blocked: true)));

    /// <summary>
    /// Unlike the other two lists, this one includes each entry's token, without which the client
    /// could not answer a request through AnswerAsync.
    /// </summary>
    public Task NotificationsAsync(PlayerSession session) => Guarded(session, EventNames.BuddyNotification, async () =>
        session.Send(EventNames.BuddyNotification, await BuddyJson.ListAsync(await _store.PendingAsync(session.UserId, _store.Limits.MaxPendingPerReceiver), _players, _limits.ListLength, withToken: true)));

    /// <summary>True when the two are buddies, for the profile card's buddy button.</summary>
    public Task<bool> AreBuddiesAsync(long a, long b) => _store.AreBuddiesAsync(a, b);

    /// <summary>
    /// Only DbException is handled, with the error sent under the request's own event name; other
    /// exceptions pass to the caller of the returned task.
    /// </summary>
    private async Task Guarded(PlayerSession session, string en, Func<Task> work)
    {
        try
        {
            await work();
        }
        catch (DbException e)
        {
            _logger.LogError(e, "{Session}: {Event} failed in storage", session, en);
            session.SendError(en, StorageFailed);
        }
    }
}
