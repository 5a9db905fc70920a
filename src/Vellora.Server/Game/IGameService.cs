using System.Text.Json.Nodes;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;

namespace Vellora.Server.Game;

/// <summary>
/// The game layer: tables, rounds and bots. The session layer signs players in and hands every
/// other request of a signed-in player here.
/// </summary>
public interface IGameService
{
    /// <summary>The table the user is still seated at, for "tbid" in the login answer; null when none.</summary>
    string? TableIdOf(long userId);

    /// <summary>A player signed in (again) on this channel; a seat they still hold now talks to it.</summary>
    void OnSignedIn(IPlayerChannel channel, Account account);

    /// <summary>Any request other than "GAME_LOGIN" from a signed-in player. Never throws.</summary>
    void OnRequest(IPlayerChannel channel, string en, JsonObject data);

    /// <summary>The channel's socket closed; the player keeps their seat.</summary>
    void OnDisconnected(IPlayerChannel channel);
}
