using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Protocol.Requests;
using Vellora.Server.Game;
using Vellora.Server.Hosting;
using Vellora.Server.Storage;

namespace Vellora.Server.Sessions;

/// <summary><see cref="EventNames.GameLogin"/>: finds or makes the account, takes over from an older session, answers with the profile and stakes.</summary>
public sealed class LoginHandler
{
    private const string EventName = EventNames.GameLogin;
    public const int BuiltInAvatars = 16;
    private const int MaxIdLength = 256;
    private const int MaxEmailLength = 254;
    private const int MaxPictureLength = 1024;
    private const string DefaultRegion = "in";

    private readonly AccountStore _accounts;
    private readonly SessionRegistry _sessions;
    private readonly IGameService _game;
    private readonly ServerOptions _options;
    private readonly ILogger<LoginHandler> _logger;

    public LoginHandler(AccountStore accounts, SessionRegistry sessions, IGameService game, ServerOptions options,
        ILogger<LoginHandler> logger)
    {
        _accounts = accounts;
        _sessions = sessions;
        _game = game;
        _options = options;
        _logger = logger;
    }

    public async Task HandleAsync(PlayerSession session, LoginRequest request)
    {
        Account account;
        try
        {
            var found = await SignInAsync(request);
            if (found.Error is not null)
            {
                session.SendError(EventName, found.Error);
                return;
            }
            account = found.Account!;
        }
        catch (SqliteException e)
        {
            _logger.LogError(e, "{Session}: login failed in storage", session);
            session.SendError(EventName, "Login failed. Please try again.");
            return;
        }

        if (session.IsSignedIn && session.UserId != account.UserId)
        {
            session.SendError(EventName, "This connection is signed in to another account. Please reconnect to switch.");
            return;
        }
        if (!session.IsOpen) return;

        session.SignIn(account);
        var replaced = _sessions.Claim(account.UserId, session);
        if (replaced is not null)
        {
            // The newer connection wins: the game layer lets go of the old one before it meets the new one.
            Notify(() => _game.OnDisconnected(replaced));
            replaced.Close("signed in elsewhere");
        }

        session.Send(EventName, Answer(account, _game.TableIdOf(account.UserId)));
        session.Send(EventNames.TableList, new JsonArray(_options.Stakes.Select(s => (JsonNode?)JsonValue.Create(s)).ToArray()));
        _logger.LogInformation("{Session}: signed in ({Kind})", session, account.Kind);
        Notify(() => _game.OnSignedIn(session, account));
    }

    private async Task<(Account? Account, string? Error)> SignInAsync(LoginRequest request)
    {
        if (request.IsGuest)
        {
            var device = request.DeviceId;
            if (device.Length == 0 || device.Length > MaxIdLength) return (null, "This device cannot be identified.");
            var avatar = RandomNumberGenerator.GetInt32(BuiltInAvatars).ToString();
            return (await _accounts.SignInGuestAsync(device, _options.StartingChips, avatar, DefaultRegion), null);
        }
        if (!request.IsKnownKind) return (null, "Unknown login type.");

        var kind = request.Kind;
        var providerId = request.ProviderId;
        if (providerId.Length == 0 || providerId.Length > MaxIdLength)
            return (null, "Sign-in details are missing. Please sign in again.");
        var name = Clip(NameCleaning.Clean(request.UserName), AccountRequests.MaxNameLength);
        var email = Clip(request.Email.Trim(), MaxEmailLength);
        var picture = request.Picture;
        if (picture.Length > MaxPictureLength || !IsWebAddress(picture))
            picture = RandomNumberGenerator.GetInt32(BuiltInAvatars).ToString();
        return (await _accounts.SignInSocialAsync(kind, providerId, name, email, picture, DefaultRegion,
            _options.StartingChips), null);
    }

    public static JsonObject Answer(Account account, string? tableId)
    {
        var answer = new JsonObject
        {
            ["_id"] = account.UserId.ToString(),
            ["fid"] = account.Kind == "fb" ? account.ProviderId : "",
            ["gid"] = account.Kind == "gmail" ? account.ProviderId : "",
            ["userName"] = account.UserName,
            ["firstName"] = account.FirstName,
            ["lastName"] = account.LastName,
            ["pp"] = account.Picture,
            ["region"] = account.Region.Length > 0 ? account.Region : DefaultRegion,
            ["ult"] = account.Kind,
            ["chips"] = account.Chips,
            ["bonusChips"] = account.BonusChips,
        };
        if (tableId is not null) answer["tbid"] = tableId;
        return answer;
    }

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    private static string Clip(string text, int max) => text.Length <= max ? text : text[..max];

    private void Notify(Action call)
    {
        try { call(); }
        catch (Exception e) { _logger.LogError(e, "The game layer failed on a session call"); }
    }
}
