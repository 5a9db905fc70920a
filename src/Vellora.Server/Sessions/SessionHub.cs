using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Protocol.Requests;
using Vellora.Server.Dispatch;
using Vellora.Server.Game;
using Vellora.Server.Metrics;
using Vellora.Server.Social;
using Vellora.Server.Transport;

namespace Vellora.Server.Sessions;

/// <summary>
/// Turns socket events into session requests: answers the heartbeat, deciphers <see cref="EventNames.Req"/> envelopes,
/// serves the session level's requests and hands the lobby's and the tables' to the game layer.
/// </summary>
public sealed class SessionHub : ISocketEventHandler
{
    public const string NotSignedInMessage = "Please login first.";

    private readonly EnvelopeCodec _codec;
    private readonly SessionRegistry _sessions;
    private readonly IGameService _game;
    private readonly TimeProvider _time;
    private readonly ILogger<SessionHub> _logger;
    private readonly RequestTable<SessionRequestHandler> _requests;

    public SessionHub(PayloadCipher cipher, LoginHandler login, AccountRequests accounts, LeaderboardRequests leaderboards,
        BuddyRequests buddies,
        SessionRegistry sessions,
        IGameService game, ILogger<SessionHub> logger, TimeProvider? time = null)
    {
        _codec = new EnvelopeCodec(cipher);
        _sessions = sessions;
        _game = game;
        _time = time ?? TimeProvider.System;
        _logger = logger;
        // A new request of this level: one line here and its handler.
        _requests = new RequestTable<SessionRequestHandler>(RequestLevel.Session)
            .On(EventNames.GameLogin, (s, d) => login.HandleAsync(s, LoginRequest.Read(d)))
            .On(EventNames.UserLogout, (s, _) => LogOut(s))
            .On(EventNames.CFSB, (s, _) => ShareCompleted(s))
            .On(EventNames.CollectBonus, (s, _) => accounts.CollectBonusAsync(s))
            .On(EventNames.AdViewStart, (s, d) => accounts.AdViewStartAsync(s, AdViewStartRequest.Read(d)))
            .On(EventNames.AdViewEnd, (s, d) => accounts.AdViewEndAsync(s, AdViewEndRequest.Read(d)))
            .On(EventNames.UserProfile, (s, d) => accounts.UserProfileAsync(s, UserProfileRequest.Read(d)))
            .On(EventNames.UMP, (s, d) => accounts.RenameAsync(s, RenameRequest.Read(d)))
            .On(EventNames.ChangeProfile, (s, d) => accounts.ChangePictureAsync(s, ChangePictureRequest.Read(d)))
            .On(EventNames.LeaderBoard, (s, _) => leaderboards.RichestAsync(s))
            .On(EventNames.LeaderBoardWinRatio, (s, _) => leaderboards.BestRecordAsync(s))
            .On(EventNames.AddBuddy, (s, d) => buddies.AddAsync(s, BuddyTargetRequest.Read(d)))
            .On(EventNames.HandelBuddyReq, (s, d) => buddies.AnswerAsync(s, BuddyAnswerRequest.Read(d)))
            .On(EventNames.RemoveBuddy, (s, d) => buddies.RemoveAsync(s, BuddyTargetRequest.Read(d)))
            .On(EventNames.BlockUser, (s, d) => buddies.BlockAsync(s, BuddyTargetRequest.Read(d)))
            .On(EventNames.UnBlockBuddy, (s, d) => buddies.UnblockAsync(s, BuddyTargetRequest.Read(d)))
            .On(EventNames.BuddyList, (s, _) => buddies.BuddyListAsync(s))
            .On(EventNames.BlockUserList, (s, _) => buddies.BlockUserListAsync(s))
            .On(EventNames.BuddyNotification, (s, _) => buddies.NotificationsAsync(s));
    }

    /// <summary>The requests this level serves, for the check that every request is served once.</summary>
    internal RequestTable<SessionRequestHandler> Requests => _requests;

    public void OnConnected(SocketIoConnection connection) => connection.State = new PlayerSession(connection, _codec);

    public Task OnEventAsync(SocketIoConnection connection, string name, ReadOnlyMemory<byte> argument)
    {
        if (connection.State is not PlayerSession session) return Task.CompletedTask;
        switch (name)
        {
            case EventNames.Hb:
                connection.Send(SocketIoFrames.HeartbeatReplyFrame);
                return Task.CompletedTask;
            case EventNames.Req:
                return OnRequestAsync(session, argument.Span);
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

    private Task OnRequestAsync(PlayerSession session, ReadOnlySpan<byte> argument)
    {
        if (!TryDecode(session, argument, out var en, out var data)) return Task.CompletedTask;

        var level = RequestLevels.Of(en);
        if (level is null)
        {
            DropUnknown(session, en);
            return Task.CompletedTask;
        }
        if (en == EventNames.UserLogout && !session.IsSignedIn)
        {
            // Logging out twice is still logging out.
            session.Send(EventNames.UserLogout, new JsonObject());
            return Task.CompletedTask;
        }
        if (!session.IsSignedIn && en != EventNames.GameLogin)
        {
            session.SendError(en, NotSignedInMessage);
            return Task.CompletedTask;
        }
        if (level != RequestLevel.Session)
        {
            Notify(() => _game.OnRequest(session, en, data));
            return Task.CompletedTask;
        }
        if (_requests.TryGet(en, out var handler)) return handler(session, data);
        session.SendError(en, RequestLevels.NotAvailableMessage);
        return Task.CompletedTask;
    }

    /// <summary>A name that is no request: no answer, and a debug line now and then per connection.</summary>
    private void DropUnknown(PlayerSession session, string en)
    {
        if (!_logger.IsEnabled(LogLevel.Debug) || !session.Drops.TryPass(_time.GetUtcNow(), out var silenced)) return;
        _logger.LogDebug("{Session}: dropped unknown request \"{Event}\" ({Silenced} more dropped unlogged before it)",
            session, en.Length > 64 ? en[..64] + "…" : en, silenced);
    }

    /// <summary>The player keeps any seat; the socket stays up, signed out, under a fresh session.</summary>
    /// <summary>A share the client saw complete: counted and logged, worth no chips, and not answered.</summary>
    private Task ShareCompleted(PlayerSession session)
    {
        VelloraMetrics.SharesCompleted.Add(1);
        _logger.LogDebug("{Session}: reported a completed share", session);
        return Task.CompletedTask;
    }

    private Task LogOut(PlayerSession session)
    {
        // A seated player gives the seat up first: nobody is left holding a seat no one plays.
        Notify(() => _game.OnLogout(session));
        session.Send(EventNames.UserLogout, new JsonObject());
        session.Retire();
        session.Connection.State = new PlayerSession(session.Connection, _codec);
        _sessions.Release(session);
        _logger.LogInformation("{Session}: logged out", session);
        return Task.CompletedTask;
    }

    private const string LaterNotLogged = "; later bad frames on this socket are counted, not logged";

    /// <summary>
    /// Reads the <see cref="EventNames.Req"/> argument {"data": "&lt;Base64&gt;"} from the received bytes and opens the
    /// envelope: the cipher text is deciphered where it lies, with no string made of it.
    /// </summary>
    private bool TryDecode(PlayerSession session, ReadOnlySpan<byte> argument, out string en, out JsonObject data)
    {
        en = "";
        data = new JsonObject();
        string why;
        if (!TryFindData(argument, out var cipherText, out var escaped))
        {
            if (session.Connection.CountBadFrame())
                _logger.LogWarning("{Session}: dropped a \"req\" without a \"data\" text{Later}", session, LaterNotLogged);
            return false;
        }
        var opened = escaped is null
            ? _codec.TryOpenRequest(cipherText, out en, out data, out why)
            : _codec.TryOpenRequest(escaped, out en, out data, out why);
        if (!opened)
        {
            if (session.Connection.CountBadFrame())
                _logger.LogWarning("{Session}: dropped a \"req\": {Why}{Later}", session, why, LaterNotLogged);
            return false;
        }
        return true;
    }

    /// <summary>
    /// The "data" text of an argument object: its raw bytes, or (rarely, when it holds JSON escapes)
    /// its unescaped text. False when the argument is no object or has no "data" text.
    /// </summary>
    internal static bool TryFindData(ReadOnlySpan<byte> argument, out ReadOnlySpan<byte> raw, out string? escaped)
    {
        raw = default;
        escaped = null;
        try
        {
            var reader = new Utf8JsonReader(argument);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isData = reader.ValueTextEquals("data");
                reader.Read();
                if (!isData)
                {
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.String) return false;
                if (!reader.ValueIsEscaped)
                {
                    raw = reader.ValueSpan;
                    return true;
                }
                escaped = reader.GetString();
                return escaped is not null;
            }
            return false;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;   // a lone surrogate escape, say: no text to decipher
        }
    }

    private void Notify(Action call)
    {
        try { call(); }
        catch (Exception e) { _logger.LogError(e, "The game layer failed on a session call"); }
    }
}
