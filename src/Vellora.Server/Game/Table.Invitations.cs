using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Protocol.Requests;

namespace Vellora.Server.Game;

// Inviting players to this table: only a seated player reaches here (the service answers anyone
// else), and the table, boot and inviter are this table's own. The lookups run off the loop.
internal sealed partial class Table
{
    /// <summary>Players one invitation request may name; more are ignored.</summary>
    public const int MaxInviteesPerRequest = 20;

    public const string PracticeIsAlone = "Nobody can be invited to a practice table.";

    private HashSet<long> SeatedIds() => Seated().Select(p => p.UserId).ToHashSet();

    public Task InviteFriendsListAsync(TablePlayer player)
    {
        if (player.Channel is { } channel) OffLoop(EventNames.InviteFriendsList, () => _ctx.Invitations.FriendsListAsync(channel, SeatedIds()));
        return Task.CompletedTask;
    }

    public Task InviteGlobalUserAsync(TablePlayer player, InviteSearchRequest request)
    {
        if (player.Channel is { } channel) OffLoop(EventNames.InviteGlobalUser, () => _ctx.Invitations.SearchAsync(channel, request.Name, SeatedIds()));
        return Task.CompletedTask;
    }

    public Task InviteOnTableUserAsync(TablePlayer player, InviteOnTableRequest request)
    {
        // An empty list is answered with nothing.
        if (player.Channel is not { } channel || request.Invitees.Count == 0) return Task.CompletedTask;
        if (Settings.IsPractice)
        {
            channel.SendError(EventNames.InviteOnTableUser, PracticeIsAlone);
            return Task.CompletedTask;
        }
        var facts = new InvitationFacts(Id, Boot, player.UserId, SeatedIds());
        OffLoop(EventNames.InviteOnTableUser, () => _ctx.Invitations.InviteAsync(channel, facts, request.Invitees));
        return Task.CompletedTask;
    }

    /// <summary>Runs a lookup without holding the table's loop; a failure is logged, not lost.</summary>
    private void OffLoop(string en, Func<Task> work) =>
        _ = Task.Run(async () =>
        {
            try
            {
                await work();
            }
            catch (Exception e)
            {
                _ctx.Log.LogError(e, "Table {Table}: {Event} failed", Id, en);
            }
        });
}
