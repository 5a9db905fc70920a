using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Vellora.Protocol.Messages;
using Vellora.Protocol;
using Vellora.Protocol.Requests;
using Vellora.Server.Game;
using Vellora.Server.Hosting;
using Vellora.Server.Http;
using Vellora.Server.Identity;
using Vellora.Server.Storage;
using Vellora.Server.Transport;

namespace Vellora.Server.Sessions;

/// <summary><see cref="EventNames.GameLogin"/>: finds or makes the account, takes over from an older session, answers with the profile and stakes.</summary>
public sealed class LoginHandler
{
    private const string EventName = EventNames.GameLogin;
    public const int BuiltInAvatars = 16;
    /// <summary>
    /// Bounds both device ids and provider ids. A longer one is refused, not cut, since two ids
    /// that share their first 256 characters would otherwise become the same account.
    /// </summary>
    private const int MaxIdLength = 256;
    private const int MaxEmailLength = 254;
    /// <summary>
    /// Passed to the store at sign-in, and shown in the answer when an account's region is empty.
    /// </summary>
    private const string DefaultRegion = "in";

    private readonly IAccountStore _accounts;
    private readonly SessionRegistry _sessions;
    private readonly IGameService _game;
    private readonly ServerOptions _options;
    private readonly IdentityProvider _identity;
    private readonly Push.IPushMailbox _push;
    private readonly IImageStore _images;
    private readonly Limits.NewAccountLimits _newAccounts;
    private readonly ILogger<LoginHandler> _logger;
    private readonly Admin.IAccountSuspensions? _suspensions;
    private readonly TimeProvider _time;

    public const string UnverifiedMessage = "This sign-in could not be verified. Please sign in again.";
    public const string SuspendedMessage = "This account is suspended. Please contact support.";
    public const string TooSlowMessage = "Signing in is taking too long right now. Please try again in a moment.";

    public LoginHandler(IAccountStore accounts, SessionRegistry sessions, IGameService game, ServerOptions options,
        IdentityProvider identity, IImageStore images, Push.IPushMailbox push, Limits.NewAccountLimits newAccounts,
        ILogger<LoginHandler> logger, Admin.IAccountSuspensions? suspensions = null, TimeProvider? time = null)
    {
        _suspensions = suspensions;
        _time = time ?? TimeProvider.System;
        _newAccounts = newAccounts;
        _push = push;
        _identity = identity;
        _images = images;
        _accounts = accounts;
        _sessions = sessions;
        _game = game;
        _options = options;
        _logger = logger;
    }

    public async Task HandleAsync(PlayerSession session, LoginRequest request)
    {
        Account account;
        var kind = request.IsGuest ? "guest" : request.IsKnownKind ? request.Kind : "unknown";
        try
        {
            // Storage that is locked (by a backup, say) must not leave the client waiting with no word.
            var found = await SignInAsync(session, request).WaitAsync(TimeSpan.FromSeconds(_options.SignInTimeoutSeconds), _time);
            if (found.Error is not null)
            {
                CountSignIn(kind, "refused");
                session.SendError(EventName, found.Error);
                return;
            }
            account = found.Account!;
            if (_suspensions is not null && await _suspensions.IsSuspendedAsync(account.UserId))
            {
                CountSignIn(kind, "suspended");
                _logger.LogInformation("{Session}: refused the sign-in of suspended user {User}", session, account.UserId);
                session.SendError(EventName, SuspendedMessage);
                return;
            }
            // Pushes for this player now go to the device the login came from.
            await _push.BindAsync(request.PushToken, account.UserId);
        }
        catch (System.Data.Common.DbException e)
        {
            // SQLite or, in cluster mode, PostgreSQL.
            _logger.LogError(e, "{Session}: login failed in storage", session);
            CountSignIn(kind, "busy");
            session.SendError(EventName, "Login failed. Please try again.");
            return;
        }
        catch (TimeoutException)
        {
            // The storage call runs on and settles by itself; this client hears now.
            if (session.Connection.MayLog(out var unlogged, Limits.AddressLog.Kind.SignIn))
                _logger.LogWarning("{Session}: sign-in not served within {Seconds} s{More}", session, _options.SignInTimeoutSeconds,
                    SocketIoConnection.Unlogged(unlogged));
            session.SendError(EventName, TooSlowMessage);
            return;
        }

        if (session.IsSignedIn && session.UserId != account.UserId)
        {
            session.SendError(EventName, "This connection is signed in to another account. Please reconnect to switch.");
            return;
        }
        if (!session.IsOpen) return;
        // Asked before the session counts as signed in: a game layer that cannot answer refuses the sign-in at once.
        string? seat;
        try
        {
            seat = await SeatOfAsync(account.UserId);
        }
        catch (GameUnavailableException e)
        {
            _logger.LogWarning("{Session}: sign-in refused, the game cannot be reached ({Reason})", session, e.Message);
            session.SendError(EventName, GameUnavailableException.PlayerMessage);
            return;
        }

        session.SignIn(account);
        CountSignIn(kind, "ok");
        var replaced = _sessions.Claim(account.UserId, session);
        if (replaced is not null)
        {
            // The newer connection wins: the game layer lets go of the old one before it meets the new one.
            Notify(() => _game.OnDisconnected(replaced));
            replaced.Close("signed in elsewhere");
        }

        // A boot staked in a round still running is not the player's to spend: the lobby shows the balance less it.
        var spendable = account with { Chips = Math.Max(0, account.Chips - _game.HeldChips(account.UserId)) };
        session.Send(EventName, Answer(spendable, seat));
        session.Send(EventNames.TableList, new TableListMessage(_options.Stakes.Select(s => (WireNumber)s).ToList()).ToJson());
        // A client that signs in again and again costs the log a line an interval.
        if (session.Connection.MayLog(out var more, Limits.AddressLog.Kind.SignIn))
            _logger.LogInformation("{Session}: user {User} signed in ({Kind}){More}", session, account.UserId, account.Kind,
                SocketIoConnection.Unlogged(more));
        Notify(() => _game.OnSignedIn(session, account));
    }

    private async Task<string?> SeatOfAsync(long userId)
    {
        try
        {
            return await _game.TableIdOfAsync(userId);
        }
        catch (Exception e) when (e is not GameUnavailableException)
        {
            // The seat is still there; the player finds it again by quick play.
            _logger.LogError(e, "Looking up the table of user {User} failed", userId);
            return null;
        }
    }

    private async Task<(Account? Account, string? Error)> SignInAsync(PlayerSession session, LoginRequest request)
    {
        if (request.IsGuest)
        {
            var device = request.DeviceId;
            if (device.Length == 0 || device.Length > MaxIdLength) return (null, "This device cannot be identified.");
            var avatar = RandomNumberGenerator.GetInt32(BuiltInAvatars).ToString();
            var guest = await _accounts.SignInGuestAsync(device, _options.StartingChips, avatar, DefaultRegion,
                () => _newAccounts.TryPass(session.Address));
            return guest is null ? (null, Limits.NewAccountLimits.Refused) : (guest, null);
        }
        if (!request.IsKnownKind) return (null, "Unknown login type.");

        var kind = request.Kind;
        var providerId = request.ProviderId;
        if (providerId.Length == 0 || providerId.Length > MaxIdLength)
            return (null, "Sign-in details are missing. Please sign in again.");
        // A provider id alone proves nothing: anyone could name someone else's.
        if (!_identity.Verify(kind, providerId, request.Token))
        {
            _logger.LogInformation("Refused a {Kind} login whose token does not verify", kind);
            return (null, UnverifiedMessage);
        }
        var name = Clip(NameCleaning.Clean(request.UserName), AccountRequests.MaxNameLength);
        var email = Clip(request.Email.Trim(), MaxEmailLength);
        // Other players' clients fetch this picture: only one we stored, or a built-in avatar.
        var picture = request.Picture;
        if (!await IsOurPictureAsync(picture, _images)) picture = RandomNumberGenerator.GetInt32(BuiltInAvatars).ToString();
        return (await _accounts.SignInSocialAsync(kind, providerId, name, email, picture, DefaultRegion,
            _options.StartingChips), null);
    }

    public static JsonObject Answer(Account account, string? tableId)
    {
        return new LoginMessage(
            account.UserId.ToString(),
            account.Kind == "fb" ? account.ProviderId : "",
            account.Kind == "gmail" ? account.ProviderId : "",
            account.UserName,
            account.FirstName,
            account.LastName,
            account.Picture,
            account.Region.Length > 0 ? account.Region : DefaultRegion,
            account.Kind,
            account.Chips,
            account.BonusChips,
            tableId).ToJson();
    }

    /// <summary>A built-in avatar number, or the name of a picture this server stored.</summary>
    public static async Task<bool> IsOurPictureAsync(string picture, IImageStore images) =>
        (int.TryParse(picture, out var avatar) && avatar is >= 0 and < BuiltInAvatars && picture == avatar.ToString())
        || (ImageStore.IsValidName(picture) && await images.ExistsAsync(picture));

    private static void CountSignIn(string kind, string result) =>
        Metrics.VelloraMetrics.SignIns.Add(1, Metrics.VelloraMetrics.Tag("kind", kind), Metrics.VelloraMetrics.Tag("result", result));

    private static string Clip(string text, int max) => text.Length <= max ? text : text[..max];

    /// <summary>
    /// Keeps an exception in the game layer from breaking off a login halfway. Without it, a
    /// failing OnDisconnected would leave the replaced session open and the new one unanswered.
    /// </summary>
    private void Notify(Action call)
    {
        try { call(); }
        catch (Exception e) { _logger.LogError(e, "The game layer failed on a session call"); }
    }
}
