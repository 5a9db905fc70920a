using System.Collections.Concurrent;

namespace Vellora.Server.Sessions;

/// <summary>The one live session of each signed-in user: a newer sign-in replaces the older one.</summary>
public sealed class SessionRegistry
{
    private readonly ConcurrentDictionary<long, PlayerSession> _byUser = new();

    public int Count => _byUser.Count;

    public PlayerSession? Find(long userId) => _byUser.TryGetValue(userId, out var s) ? s : null;

    /// <summary>Makes <paramref name="session"/> the user's live one; returns the one it replaced, if any.</summary>
    public PlayerSession? Claim(long userId, PlayerSession session)
    {
        PlayerSession? replaced = null;
        _byUser.AddOrUpdate(userId, session, (_, old) =>
        {
            replaced = ReferenceEquals(old, session) ? null : old;
            return session;
        });
        return replaced;
    }

    /// <summary>Forgets the session when it is still the user's live one; true if it was.</summary>
    public bool Release(PlayerSession session) =>
        _byUser.TryRemove(new KeyValuePair<long, PlayerSession>(session.UserId, session));
}
