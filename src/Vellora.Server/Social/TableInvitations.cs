/*
 * Builds the lists of players who can be invited to a table, and stores and delivers the
 * invitations. FriendsListAsync and SearchAsync leave out those already seated and let BuddyJson
 * order and cut the rest. InviteAsync filters the ids, passes a rate limit, stores the invitations
 * and only then notifies each invitee, falling back to the mailbox. IsInvitedAsync and SeatedAsync
 * later check and use up what was stored. The three panel requests run inside Guarded; those two
 * do not, so their storage failures reach the caller.
 */
using System.Text.Json.Nodes;
using System.Data.Common;
using Microsoft.Extensions.Logging;
using Vellora.Protocol.Messages;
using Vellora.Protocol;
using Vellora.Server.Game;
using Vellora.Server.Limits;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;

namespace Vellora.Server.Social;

/// <summary>
/// The invite panel's lists and the invitations themselves. Whom to invite is the only thing taken
/// from the request; the table, its boot and the inviter's name and picture are the server's.
/// </summary>
public sealed class TableInvitations : ITableInvitations
{
    public const string SearchTooShort = "Please enter at least 2 characters to search.";
    public const string TooFast = "Too many invitations. Please wait a minute and try again.";
    public const string SearchTooFast = "Too many searches. Please wait a moment and try again.";
    public const string StorageFailed = "Invitations are not available right now. Please try again.";

    private readonly IBuddyStore _store;
    private readonly IAccountStore _accounts;
    private readonly IPlayerNotifier _players;
    private readonly IInvitationMailbox _mailbox;
    private readonly SocialLimits _limits;
    private readonly TimeProvider _time;
    private readonly RateLimits<long> _inviteGate;
    private readonly RateLimits<long> _searchGate;
    private readonly ILogger<TableInvitations> _logger;

    public TableInvitations(IBuddyStore store, IAccountStore accounts, IPlayerNotifier players, IInvitationMailbox mailbox,
        SocialLimits limits, TimeProvider time, ILogger<TableInvitations> logger)
    {
        _store = store;
        _accounts = accounts;
        _players = players;
        _mailbox = mailbox;
        _limits = limits;
        _time = time;
        _inviteGate = new RateLimits<long>(limits.InvitationsPerMinute, SocialLimits.Window, time, "invitation");
        _searchGate = new RateLimits<long>(limits.SearchesPerMinute, SocialLimits.Window, time, "search");
        _logger = logger;
    }

    public Task FriendsListAsync(IPlayerChannel from, IReadOnlySet<long> seatedHere) => Guarded(from, EventNames.InviteFriendsList, async () =>
    {
        // Reads up to the full buddy limit because seated players are removed and online ones
        // moved forward afterwards; a shorter read could leave gaps.
        var buddies = await _store.InvitableBuddiesAsync(from.UserId, _store.Limits.MaxBuddies);
        from.Send(EventNames.InviteFriendsList, await BuddyJson.ListAsync(buddies.Where(b => !seatedHere.Contains(b.UserId)), _players, _limits.ListLength));
    });

    public Task SearchAsync(IPlayerChannel from, string name, IReadOnlySet<long> seatedHere) => Guarded(from, EventNames.InviteGlobalUser, async () =>
    {
        const string en = EventNames.InviteGlobalUser;
        var text = name.Trim();
        // Length is measured after trimming, so spaces do not count, and before the gate, so a
        // text that is too short uses up no search.
        if (text.Length < SocialLimits.MinSearchLength)
        {
            from.SendError(en, SearchTooShort);
            return;
        }
        if (!_searchGate.TryPass(from.UserId))
        {
            from.SendError(en, SearchTooFast);
            return;
        }
        // Names are short; a longer text can match nothing anyway.
        if (text.Length > AccountRequests.MaxNameLength) text = text[..AccountRequests.MaxNameLength];
        // Asks for as many extra rows as there are seated players, since those are filtered out
        // next. With a length of 20 and 3 seated, 23 are read, so at least 20 remain if the store
        // had 23 to give.
        var found = await _store.SearchAsync(from.UserId, text, _limits.SearchLength + seatedHere.Count);
        from.Send(en, await BuddyJson.ListAsync(found.Where(f => !seatedHere.Contains(f.UserId)), _players, _limits.SearchLength));
    });

    public Task InviteAsync(IPlayerChannel from, InvitationFacts facts, IReadOnlyList<string> invitees) => Guarded(from, EventNames.InviteOnTableUser, async () =>
    {
        const string en = EventNames.InviteOnTableUser;
        // Ids that do not parse become null and are dropped by OfType; the inviter, seated players
        // and repeats go too. With 9 seated, "7", "x", "7", "9" leaves just 7.
        var ids = invitees.Select(BuddyJson.ParseId).OfType<long>()
            .Where(id => id != facts.InviterId && !facts.SeatedHere.Contains(id)).Distinct().ToList();
        // Nothing left to invite ends the call silently and before the gate, so it costs no
        // allowance.
        if (ids.Count == 0) return;
        // The gate counts calls, not invitees: inviting five players at once uses one.
        if (!_inviteGate.TryPass(from.UserId))
        {
            from.SendError(en, TooFast);
            return;
        }
        var inviter = await _accounts.GetAsync(facts.InviterId);
        if (inviter is null) return;
        // The invitations are stored, with their expiry, before any card goes out, so a card never
        // precedes its stored invitation.
        var results = await _store.InviteAsync(facts.InviterId, ids, facts.TableId, _time.GetUtcNow() + _limits.InvitationLife);
        var card = new TableInvitationMessage(inviter.Picture, facts.TableId, inviter.UserName, facts.Boot).ToJson();
        foreach (var (invitee, result) in results)
        {
            if (result != InviteResult.Invited) continue;
            // Each invitee gets a separate copy because a JsonNode can have only one parent. When
            // NotifyAsync returns false, the invitation goes to the mailbox instead.
            if (!await _players.NotifyAsync(invitee, en, card.DeepClone())) await _mailbox.PostAsync(invitee, TableInvitationMessage.PushPayload(facts.TableId, inviter.UserName));
        }
        // The inviter hears nothing back: this event name would show them an invitation card.
        _logger.LogInformation("User {User} invited {Count} players to table {Table}", facts.InviterId,
            results.Count(r => r.Result == InviteResult.Invited), facts.TableId);
    });

    public Task<bool> IsInvitedAsync(long invitee, string tableId) => _store.HasInvitationAsync(invitee, tableId);

    public Task SeatedAsync(long invitee, string tableId) => _store.UseInvitationsAsync(invitee, tableId);

    private async Task Guarded(IPlayerChannel from, string en, Func<Task> work)
    {
        try
        {
            await work();
        }
        catch (DbException e)
        {
            _logger.LogError(e, "User {User}: {Event} failed in storage", from.UserId, en);
            from.SendError(en, StorageFailed);
        }
    }
}
