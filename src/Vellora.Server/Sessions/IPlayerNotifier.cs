using System.Text.Json.Nodes;

namespace Vellora.Server.Sessions;

/// <summary>
/// News for one player from another (a buddy request, a table invitation), sent to their live
/// socket wherever it is, and who of a list is online. The one way every such sender reaches
/// a player; an offline player finds the news stored instead.
/// </summary>
public interface IPlayerNotifier
{
    /// <summary>Sends the event to the player's live socket; false when they are not online.</summary>
    Task<bool> NotifyAsync(long userId, string en, JsonNode data);

    /// <summary>Those of <paramref name="userIds"/> who are online now.</summary>
    Task<IReadOnlySet<long>> OnlineAsync(IEnumerable<long> userIds);
}

/// <summary>One process holds every socket: the player's live session is in the registry or nowhere.</summary>
public sealed class LocalPlayerNotifier(SessionRegistry sessions) : IPlayerNotifier
{
    public Task<bool> NotifyAsync(long userId, string en, JsonNode data)
    {
        if (sessions.Find(userId) is not { IsOpen: true } live) return Task.FromResult(false);
        live.Send(en, data);
        return Task.FromResult(true);
    }

    public Task<IReadOnlySet<long>> OnlineAsync(IEnumerable<long> userIds) =>
        Task.FromResult<IReadOnlySet<long>>(userIds.Where(id => sessions.Find(id) is { IsOpen: true }).ToHashSet());
}
