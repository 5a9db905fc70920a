using Microsoft.Extensions.Logging;
using Vellora.Server.Cluster.Grains;
using Vellora.Server.Sessions;

namespace Vellora.Server.Cluster;

// Presence: the player grain keeps how to reach a player's node in memory only. Every half minute
// this node tells the grains of its players that it still serves them, so a grain activated again
// after its own node was lost reaches them again (news from other players, a newer sign-in).
internal sealed partial class ClusterGameService
{
    public static TimeSpan PresencePeriod => PlayerGrain.PresencePeriod;

    private ITimer? _presenceTimer;

    private void StartPresence() =>
        _presenceTimer = TimeProvider.System.CreateTimer(_ => RenewPresence(), null, PresencePeriod, PresencePeriod);

    private void RenewPresence()
    {
        foreach (var userId in _channels.Keys)
        {
            try
            {
                // One-way: nothing waits, a lost node costs nothing here.
                _ = Player(userId).Renew(Node, Self);
            }
            catch (Exception e)
            {
                _log.LogDebug(e, "Renewing the presence of user {User} failed; renewed again later", userId);
            }
        }
    }

    Task INodeObserver.SignedInElsewhere(long userId)
    {
        // Forgotten first, so its closing tells neither the player grain nor the table: both know the newer socket.
        if (!_channels.TryRemove(userId, out var channel)) return Task.CompletedTask;
        _inboxes.TryRemove(userId, out _);
        _marks.TryRemove(userId, out _);
        Forget(userId);
        _log.LogInformation("User {User} signed in through another node; their socket here is closed", userId);
        if (channel is PlayerSession session) session.Close("signed in elsewhere");
        return Task.CompletedTask;
    }
}
