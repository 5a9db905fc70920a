using Vellora.Server.Sessions;

namespace Vellora.Server.Game;

/// <summary>What a table knows of an invitation: all of it from the server's own records.</summary>
public sealed record InvitationFacts(string TableId, long Boot, long InviterId, IReadOnlySet<long> SeatedHere);

/// <summary>
/// Whom a seated player may invite, and the invitations themselves. The table gathers the facts
/// on its loop; the lists and the invitations are looked up and stored here.
/// </summary>
public interface ITableInvitations
{
    /// <summary>The <see cref="Vellora.Protocol.EventNames.InviteFriendsList"/> answer: the inviter's buddies, minus blocks either way and players seated here.</summary>
    Task FriendsListAsync(IPlayerChannel from, IReadOnlySet<long> seatedHere);

    /// <summary>The <see cref="Vellora.Protocol.EventNames.InviteGlobalUser"/> answer: players found by part of their name.</summary>
    Task SearchAsync(IPlayerChannel from, string name, IReadOnlySet<long> seatedHere);

    /// <summary>Invites the listed players to the inviter's table and tells those online.</summary>
    Task InviteAsync(IPlayerChannel from, InvitationFacts facts, IReadOnlyList<string> invitees);

    /// <summary>True when the player holds a live invitation to the table.</summary>
    Task<bool> IsInvitedAsync(long invitee, string tableId);

    /// <summary>The player sat down at the table: their invitations to it are used up.</summary>
    Task SeatedAsync(long invitee, string tableId);
}

/// <summary>A server without the social layer: nobody can be invited.</summary>
internal sealed class NoInvitations : ITableInvitations
{
    public const string Message = "Invitations are not available on this server.";

    public Task FriendsListAsync(IPlayerChannel from, IReadOnlySet<long> seatedHere)
    {
        from.Send(Vellora.Protocol.EventNames.InviteFriendsList, new System.Text.Json.Nodes.JsonArray());
        return Task.CompletedTask;
    }

    public Task SearchAsync(IPlayerChannel from, string name, IReadOnlySet<long> seatedHere)
    {
        from.Send(Vellora.Protocol.EventNames.InviteGlobalUser, new System.Text.Json.Nodes.JsonArray());
        return Task.CompletedTask;
    }

    public Task InviteAsync(IPlayerChannel from, InvitationFacts facts, IReadOnlyList<string> invitees)
    {
        if (invitees.Count > 0) from.SendError(Vellora.Protocol.EventNames.InviteOnTableUser, Message);
        return Task.CompletedTask;
    }

    public Task<bool> IsInvitedAsync(long invitee, string tableId) => Task.FromResult(false);

    public Task SeatedAsync(long invitee, string tableId) => Task.CompletedTask;
}
