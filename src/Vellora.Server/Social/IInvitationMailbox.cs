using System.Text.Json.Nodes;

namespace Vellora.Server.Social;

/// <summary>
/// Where an invitation goes for a player who is not online: a push message of type
/// "PLAY_INVITATION" that their next login carries back. The default keeps nothing.
/// </summary>
public interface IInvitationMailbox
{
    Task PostAsync(long inviteeId, JsonObject notificationData);
}

/// <summary>No push service: an offline invitee finds out nothing until they come online and are invited again.</summary>
public sealed class NoInvitationMailbox : IInvitationMailbox
{
    public Task PostAsync(long inviteeId, JsonObject notificationData) => Task.CompletedTask;
}
