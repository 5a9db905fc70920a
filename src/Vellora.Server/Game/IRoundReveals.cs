using System.Text.Json.Nodes;

namespace Vellora.Server.Game;

/// <summary>
/// Hands a round's reveal to a player who paid into it but did not hear its result (they left, were
/// taken off, or were away), so they can still check its dice: through the push mailbox, which
/// keeps it until their device next asks.
/// </summary>
public interface IRoundReveals
{
    Task RevealedAsync(long userId, JsonObject reveal);
}

/// <summary>Nobody to tell.</summary>
public sealed class NoRoundReveals : IRoundReveals
{
    public Task RevealedAsync(long userId, JsonObject reveal) => Task.CompletedTask;
}
