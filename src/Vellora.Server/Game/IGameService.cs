using System.Text.Json.Nodes;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;
using Vellora.Protocol;

namespace Vellora.Server.Game;

/// <summary>
/// The game layer: tables, rounds and bots. The session layer signs players in and hands every
/// other request of a signed-in player here.
/// </summary>
public interface IGameService
{
    /// <summary>The table the user is still seated at, for "tbid" in the login answer; null when none.</summary>
    string? TableIdOf(long userId);

    /// <summary>As <see cref="TableIdOf"/>, for a game layer that must ask another node; <see cref="GameUnavailableException"/> when it cannot.</summary>
    Task<string?> TableIdOfAsync(long userId) => Task.FromResult(TableIdOf(userId));

    /// <summary>Chips the user has staked in rounds not yet settled; the balance they can spend is their chips less these.</summary>
    long HeldChips(long userId) => 0;

    /// <summary>A player signed in (again) on this channel; a seat they still hold now talks to it.</summary>
    void OnSignedIn(IPlayerChannel channel, Account account);

    /// <summary>A lobby or table request of a signed-in player; other names are dropped. Never throws.</summary>
    void OnRequest(IPlayerChannel channel, string en, JsonObject data);

    /// <summary>The channel's socket closed; the player keeps their seat.</summary>
    void OnDisconnected(IPlayerChannel channel);

    /// <summary>The player signs out: a seat they hold is given up first, as if they had left the table.</summary>
    void OnLogout(IPlayerChannel channel) => OnDisconnected(channel);

    /// <summary>The tables this server holds now, for the gauges and the console.</summary>
    IReadOnlyList<Metrics.TableCensus> Census() => [];

    /// <summary>The operator takes the player out of their table; false when they hold no seat here.</summary>
    Task<bool> UnseatAsync(long userId) => Task.FromResult(false);
}
