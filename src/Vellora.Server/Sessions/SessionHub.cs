using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Server.Game;
using Vellora.Server.Transport;

namespace Vellora.Server.Sessions;

/// <summary>
/// Turns socket events into session requests: answers the heartbeat, deciphers "req" envelopes,
/// signs players in, serves the account requests and hands the rest to the game layer.
/// </summary>
public sealed class SessionHub : ISocketEventHandler
{
    public const string NotSignedInMessage = "Please login first.";
    public const string Logout = "userLogout";

    private readonly PayloadCipher _cipher;
    private readonly LoginHandler _login;
    private readonly AccountRequests _accounts;
    private readonly SessionRegistry _sessions;
    private readonly IGameService _game;
    private readonly ILogger<SessionHub> _logger;

    public SessionHub(PayloadCipher cipher, LoginHandler login, AccountRequests accounts, SessionRegistry sessions,
        IGameService game, ILogger<SessionHub> logger)
    {
        _cipher = cipher;
        _login = login;
        _accounts = accounts;
        _sessions = sessions;
        _game = game;
        _logger = logger;
    }

    public void OnConnected(SocketIoConnection connection) => connection.State = new PlayerSession(connection, _cipher);

    public Task OnEventAsync(SocketIoConnection connection, string name, JsonElement argument)
    {
        if (connection.State is not PlayerSession session) return Task.CompletedTask;
        switch (name)
        {
            case "hb":
                connection.SendEvent("hb", new JsonObject());
                return Task.CompletedTask;
            case "req":
                return OnRequestAsync(session, argument);
            default:
                _logger.LogDebug("{Session}: ignored socket event \"{Event}\"", session, name);
                return Task.CompletedTask;
        }
    }

    public void OnClosed(SocketIoConnection connection)
    {
        if (connection.State is not PlayerSession { IsSignedIn: true } session) return;
        // A session replaced by a newer sign-in was already handed off when it was replaced.
        if (_sessions.Release(session)) Notify(() => _game.OnDisconnected(session));
    }

    private Task OnRequestAsync(PlayerSession session, JsonElement argument)
    {
        var request = Decode(session, argument);
        if (request is not var (en, data)) return Task.CompletedTask;

        if (en == LoginHandler.EventName) return _login.HandleAsync(session, data);
        if (!session.IsSignedIn)
        {
            session.SendError(en, NotSignedInMessage);
            return Task.CompletedTask;
        }
        switch (en)
        {
            case AccountRequests.CollectBonus:
                return _accounts.CollectBonusAsync(session);
            case AccountRequests.UserProfile:
                return _accounts.UserProfileAsync(session, data);
            case AccountRequests.Rename:
                return _accounts.RenameAsync(session, data);
            case AccountRequests.ChangePicture:
                return _accounts.ChangePictureAsync(session, data);
            case Logout:
                LogOut(session);
                return Task.CompletedTask;
            default:
                Notify(() => _game.OnRequest(session, en, data));
                return Task.CompletedTask;
        }
    }

    /// <summary>The player keeps any seat; the socket stays up, signed out, under a fresh session.</summary>
    private void LogOut(PlayerSession session)
    {
        session.Send(Logout, new JsonObject());
        session.Retire();
        session.Connection.State = new PlayerSession(session.Connection, _cipher);
        if (_sessions.Release(session)) Notify(() => _game.OnDisconnected(session));
        _logger.LogInformation("{Session}: logged out", session);
    }

    private (string En, JsonObject Data)? Decode(PlayerSession session, JsonElement argument)
    {
        if (argument.ValueKind != JsonValueKind.Object
            || !argument.TryGetProperty("data", out var body) || body.ValueKind != JsonValueKind.String)
        {
            _logger.LogWarning("{Session}: dropped a \"req\" without a \"data\" text", session);
            return null;
        }
        if (!_cipher.TryDecrypt(body.GetString()!.Trim('"'), out var plain, out var why))
        {
            _logger.LogWarning("{Session}: dropped a \"req\": {Why}", session, why);
            return null;
        }
        var envelope = EnvelopeText.TryParse(plain);
        if (envelope is null) _logger.LogWarning("{Session}: dropped a \"req\" that is not an event envelope", session);
        return envelope;
    }

    private void Notify(Action call)
    {
        try { call(); }
        catch (Exception e) { _logger.LogError(e, "The game layer failed on a session call"); }
    }
}
