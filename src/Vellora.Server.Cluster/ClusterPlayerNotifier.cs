using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Orleans;
using Vellora.Server.Cluster.Grains;
using Vellora.Server.Sessions;

namespace Vellora.Server.Cluster;

/// <summary>
/// News for a player on any node: a socket on this node gets it at once; otherwise the player's
/// grain knows the node of their socket and hands it on there.
/// </summary>
internal sealed class ClusterPlayerNotifier(SessionRegistry sessions, IGrainFactory grains, ILogger<ClusterPlayerNotifier> log) : IPlayerNotifier
{
    public async Task<bool> NotifyAsync(long userId, string en, JsonNode data)
    {
        if (sessions.Find(userId) is { IsOpen: true } live)
        {
            live.Send(en, data);
            return true;
        }
        try
        {
            return await grains.GetGrain<IPlayerGrain>(userId).Notify(en, data.ToJsonString());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The player's node or grain is unreachable right now: they find the news stored.
            log.LogWarning(e, "Could not reach the node of user {User} for {Event}", userId, en);
            return false;
        }
    }

    public async Task<IReadOnlySet<long>> OnlineAsync(IEnumerable<long> userIds)
    {
        var online = new HashSet<long>();
        var elsewhere = new List<(long Id, Task<string> Node)>();
        foreach (var id in userIds.Distinct())
        {
            if (sessions.Find(id) is { IsOpen: true }) online.Add(id);
            else elsewhere.Add((id, grains.GetGrain<IPlayerGrain>(id).Node()));
        }
        foreach (var (id, node) in elsewhere)
        {
            try
            {
                if ((await node).Length > 0) online.Add(id);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Shown as offline: a list is still worth answering.
                log.LogDebug(e, "Presence of user {User} unknown", id);
            }
        }
        return online;
    }
}
