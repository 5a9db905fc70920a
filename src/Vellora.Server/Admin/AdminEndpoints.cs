/*
 * Serves the operator's console and carries out what it asks. Map checks that the console can run,
 * puts a middleware in front of everything under /admin, then adds the page's assets and the JSON
 * calls. Reading calls check the session themselves; changes go through Change, which makes its
 * checks in a fixed order before running the handler it was given. Handlers act through the store,
 * the game, the sessions or the mailbox, and most leave an audit entry with the operator's note
 * and address. Refusals share one JSON shape, built by Refuse.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Protocol.Messages;
using Vellora.Server.Game;
using Vellora.Server.Hosting;
using Vellora.Server.Metrics;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;

namespace Vellora.Server.Admin;

/// <summary>
/// The operator's console at /admin: a page and its script, embedded, and the JSON calls they make.
/// Off without an admin secret; from loopback only unless allowed; every call but sign-in needs
/// the session cookie, and every change also the session's CSRF token, this server's own origin
/// and a note, which goes to the audit with the change.
/// </summary>
public static class AdminEndpoints
{
    /// <summary>
    /// Also the path of the session cookie, so the browser sends it with requests under /admin and
    /// not with the rest of the site's.
    /// </summary>
    public const string Root = "/admin";
    public const string CsrfHeader = "X-CSRF-Token";
    /// <summary>
    /// Limits operator notices and maintenance messages as well as notes.
    /// </summary>
    public const int MaxNoteLength = 500;
    /// <summary>
    /// The most one call may add or take; a larger move needs several calls, each with its own
    /// note.
    /// </summary>
    public const long MaxChipMove = 1_000_000_000;

    /// <summary>
    /// Inline scripts and styles do not run under this policy, so the page's code has to stay in
    /// admin.js and admin.css. With form-action 'none' the page must send its data by script, not
    /// by submitting a form.
    /// </summary>
    private const string Policy =
        "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; img-src 'self'; " +
        "form-action 'none'; frame-ancestors 'none'; base-uri 'none'";

    public static void Map(WebApplication app)
    {
        var access = app.Services.GetRequiredService<AdminAccess>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vellora.Server.Admin");
        // Without a secret nothing is mapped, so /admin is handled like any path this class does
        // not know.
        if (!access.IsOn) return;
        // Tests for the concrete store class, and returns before AdminStore and the services after
        // it are asked for.
        if (app.Services.GetRequiredService<IAccountStore>() is not AccountStore)
        {
            log.LogWarning("The admin console works on the SQLite store only; it stays off in this mode");
            return;
        }
        var options = app.Services.GetRequiredService<ServerOptions>();
        var store = app.Services.GetRequiredService<AdminStore>();
        var sessions = app.Services.GetRequiredService<SessionRegistry>();
        var game = app.Services.GetRequiredService<IGameService>();
        var census = app.Services.GetRequiredService<ServerCensus>();
        var push = app.Services.GetRequiredService<Push.IPushMailbox>();
        var journal = app.Services.GetRequiredService<SettlementJournal>();
        var clock = app.Services.GetRequiredService<TimeProvider>();

        app.Use(async (context, next) =>
        {
            // Whole segments are compared: /admin and /admin/api match, /administrator does not
            // and passes through untouched.
            if (!context.Request.Path.StartsWithSegments(Root))
            {
                await next(context);
                return;
            }
            // Unless remote use is allowed, a caller from an address other than loopback gets an
            // empty 404 before any console route runs.
            if (!options.AdminRemote && context.Connection.RemoteIpAddress is { } from && !IPAddress.IsLoopback(from))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            // Set before the endpoint runs, because headers can no longer change once the response
            // has started. The no-store value keeps player data and CSRF tokens out of caches.
            var headers = context.Response.Headers;
            headers.ContentSecurityPolicy = Policy;
            headers.XContentTypeOptions = "nosniff";
            headers.XFrameOptions = "DENY";
            headers["Referrer-Policy"] = "no-referrer";
            headers.CacheControl = "no-store";
            await next(context);
        });

        app.MapGet(Root, () => Asset("admin.html", "text/html; charset=utf-8"));
        app.MapGet(Root + "/admin.js", () => Asset("admin.js", "text/javascript; charset=utf-8"));
        app.MapGet(Root + "/admin.css", () => Asset("admin.css", "text/css; charset=utf-8"));

        // The group adds no check of its own: a new route here must call Session itself or go
        // through Change.
        var api = app.MapGroup(Root + "/api");

        api.MapPost("/session", async (HttpContext context) =>
        {
            // There is no session or CSRF token yet at sign-in, so the origin is the check
            // available. A request without an Origin header passes here, while one naming another
            // site is refused.
            if (!SameOrigin(context, required: false)) return Refuse(StatusCodes.Status403Forbidden, "Requests from another site are refused.");
            var body = await ReadAsync(context);
            // A missing body, a missing secret or one that is not a string becomes null, which
            // SignIn counts as an attempt and refuses.
            var secret = body?["secret"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            var session = access.SignIn(secret, Address(context), out var limited);
            // Must come before the null test: SignIn returns null in this case too, and the caller
            // would be told that the secret was wrong.
            if (limited) return Refuse(StatusCodes.Status429TooManyRequests, "Too many sign-in attempts. Please wait a while.");
            if (session is null)
            {
                log.LogWarning("Admin console: a sign-in with a wrong secret from {Address}", Address(context));
                return Refuse(StatusCodes.Status401Unauthorized, "That secret is not right.");
            }
            // The cookie carries the session id, which page scripts cannot read because of
            // HttpOnly. Secure follows the request's scheme, as browsers would not keep a Secure
            // cookie set over plain HTTP from an ordinary host.
            context.Response.Cookies.Append(AdminAccess.CookieName, session.Id, new CookieOptions
            {
                HttpOnly = true, SameSite = SameSiteMode.Strict, Secure = context.Request.IsHttps, Path = Root,
                MaxAge = AdminAccess.SessionLife, IsEssential = true,
            });
            log.LogInformation("Admin console: signed in from {Address}", Address(context));
            // The CSRF token goes in the body, not in a cookie, so that the page's script can hold
            // it and send it back in the header.
            return Json(new JsonObject { ["csrf"] = session.CsrfToken });
        });

        // The page asks on load whether its cookie still holds a session.
        api.MapGet("/session", (HttpContext context) => Json(Session(context, access) is { } s
            ? new JsonObject { ["signedIn"] = true, ["csrf"] = s.CsrfToken }
            : new JsonObject { ["signedIn"] = false }));

        // The cast to Delegate matters: a lambda that takes just an HttpContext and returns a task
        // would otherwise bind as a RequestDelegate, and its IResult would be dropped without
        // being written.
        api.MapPost("/session/end", (Delegate)((HttpContext context) => Change(context, access, async (_, session) =>
        {
            access.SignOut(session.Id);
            // The path must equal the one the cookie was set with, or the browser keeps the
            // cookie.
            context.Response.Cookies.Delete(AdminAccess.CookieName, new CookieOptions { Path = Root });
            return await Task.FromResult(Json(new JsonObject()));
        }, needsNote: false)));

        api.MapGet("/overview", async (HttpContext context) =>
        {
            if (Session(context, access) is null) return Unauthorized();
            // One entry per stake, lowest first. Two tables at stake 100 with 3 and 2 people
            // become one entry with 2 tables and 5 people.
            var stakes = new JsonArray();
            foreach (var g in census.Tables().GroupBy(t => t.Stake).OrderBy(g => g.Key))
                stakes.Add(new JsonObject { ["stake"] = g.Key, ["tables"] = g.Count(), ["people"] = g.Sum(t => t.People), ["bots"] = g.Sum(t => t.Bots) });
            return Json(new JsonObject
            {
                ["node"] = Environment.MachineName,
                ["playersOnline"] = sessions.Count,
                ["connections"] = census.Connections,
                ["tables"] = stakes,
                ["roundsLastMinute"] = await store.RoundsSettledSinceAsync(clock.GetUtcNow().AddMinutes(-1)),
                ["settlementsPending"] = journal.Read(log).Count,
                ["maintenance"] = new JsonObject { ["on"] = options.MaintenanceFlag, ["message"] = options.MaintenanceMessage },
                ["audit"] = await store.RecentAuditAsync(20),
            });
        });

        api.MapGet("/players", async (HttpContext context, string? q) =>
        {
            if (Session(context, access) is null) return Unauthorized();
            // A blank query or one over 100 characters is refused before it reaches the store.
            if (string.IsNullOrWhiteSpace(q) || q.Length > 100) return Refuse(StatusCodes.Status400BadRequest, "Give an id or part of a name.");
            return Json(new JsonObject { ["players"] = await store.FindAsync(q) });
        });

        api.MapGet("/players/{id:long}", async (HttpContext context, long id, int? page) =>
        {
            if (Session(context, access) is null) return Unauthorized();
            // A missing page means the first, 0. A page of -5 also becomes 0, and 200,000 becomes
            // 100,000.
            var player = await store.PlayerAsync(id, Math.Clamp(page ?? 0, 0, 100_000));
            if (player is null) return Refuse(StatusCodes.Status404NotFound, "There is no player with that id.");
            // The store supplies the account; whether the player is online, where they sit and
            // what they have at stake come from the running sessions and game and are added to the
            // same object.
            player["online"] = sessions.Find(id) is not null;
            player["tableId"] = game.TableIdOf(id);
            player["held"] = game.HeldChips(id);
            return Json(player);
        });

        api.MapPost("/players/{id:long}/chips", (HttpContext context, long id) => Change(context, access, async (body, _) =>
        {
            // A missing amount, a string or a fraction such as 1.5 becomes 0, so the one test
            // below refuses these along with a real 0. A negative amount takes chips away.
            var amount = body["amount"] is JsonValue a && a.TryGetValue<long>(out var n) ? n : 0;
            if (amount == 0 || Math.Abs(amount) > MaxChipMove)
                return Refuse(StatusCodes.Status400BadRequest, $"The amount must be a whole number from -{MaxChipMove:N0} to {MaxChipMove:N0}, not 0.");
            // The chips held in a running round go along so that the store can leave them out of
            // what may be taken. Note(body) cannot be null here, since Change has already required
            // a note.
            var balance = await store.MoveChipsAsync(id, amount, game.HeldChips(id), Note(body)!, Address(context));
            if (balance is null)
                return Refuse(StatusCodes.Status409Conflict,
                    "No chips moved: the player is missing or has fewer chips than that (a boot staked in a running round stays).");
            // The player's client shows the new balance now if they are online.
            if (await store.PlayerAsync(id, 0) is { } player)
                sessions.Find(id)?.Send(EventNames.UC, TablePayloads.Chips(balance.Value - game.HeldChips(id), (long)player["bonusChips"]!));
            log.LogInformation("Admin console: moved {Delta} chips of user {User}", amount, id);
            // The operator sees the whole balance, whereas the player's client was sent it less
            // the held chips: with 5,000 in the account and 200 held, the client gets 4,800.
            return Json(new JsonObject { ["balance"] = balance });
        }));

        api.MapPost("/players/{id:long}/suspend", (HttpContext context, long id) => Change(context, access, async (body, _) =>
        {
            if (!await store.SetSuspendedAsync(id, true, Note(body)!, Address(context)))
                return Refuse(StatusCodes.Status409Conflict, "The player is missing or already suspended.");
            // Reached only once the store has recorded the suspension; a refused one leaves the
            // connection as it is. A player who is offline has no session to close.
            sessions.Find(id)?.Close("suspended");
            log.LogInformation("Admin console: suspended user {User}", id);
            return Json(new JsonObject { ["suspended"] = true });
        }));

        api.MapPost("/players/{id:long}/lift", (HttpContext context, long id) => Change(context, access, async (body, _) =>
        {
            // Shares the store method with suspend, and false again means that nothing changed. No
            // connection is touched here.
            if (!await store.SetSuspendedAsync(id, false, Note(body)!, Address(context)))
                return Refuse(StatusCodes.Status409Conflict, "The player is not suspended.");
            log.LogInformation("Admin console: lifted the suspension of user {User}", id);
            return Json(new JsonObject { ["suspended"] = false });
        }));

        api.MapPost("/players/{id:long}/unseat", (HttpContext context, long id) => Change(context, access, async (body, _) =>
        {
            // Read before unseating, because the audit, the log and the answer name the table the
            // player is leaving.
            var table = game.TableIdOf(id);
            // The wait is bounded: after ten seconds WaitAsync throws a TimeoutException instead
            // of keeping the request open.
            if (table is null || !await game.UnseatAsync(id).WaitAsync(TimeSpan.FromSeconds(10)))
                return Refuse(StatusCodes.Status409Conflict, "The player holds no seat.");
            await store.AuditAsync("unseat", id, "unseated from table " + table, Note(body)!, Address(context));
            log.LogInformation("Admin console: unseated user {User} from table {Table}", id, table);
            return Json(new JsonObject { ["table"] = table });
        }));

        api.MapPost("/notice", (Delegate)((HttpContext context) => Change(context, access, async (body, _) =>
        {
            // Trimmed before its length is checked, so a notice of spaces counts as empty and is
            // refused.
            var message = body["message"] is JsonValue m && m.TryGetValue<string>(out var t) ? t.Trim() : "";
            if (message.Length is 0 or > MaxNoteLength) return Refuse(StatusCodes.Status400BadRequest, $"The notice needs 1 to {MaxNoteLength} characters.");
            long? to = body["userId"] is JsonValue u && u.TryGetValue<long>(out var one) ? one : null;
            if (to is { } id && !await store.ExistsAsync(id)) return Refuse(StatusCodes.Status404NotFound, "There is no player with that id.");
            // A single player has been checked to exist by now; without a userId the list comes
            // from the store's pushable users.
            var users = to is { } single ? [single] : await store.PushableUsersAsync();
            // Posted one after another, so the request lasts as long as the whole list takes, and
            // an exception ends the loop with the earlier players already served.
            foreach (var user in users) await push.PostAsync(user, PushNotice.Operator(message));
            // The audit keeps the number of players addressed and the text itself; for a notice to
            // all, its user id is null.
            await store.AuditAsync("notice", to, $"notice to {(to is null ? "all" : "one")} ({users.Count} players): {message}", Note(body)!, Address(context));
            return Json(new JsonObject { ["players"] = users.Count });
        })));

        api.MapPost("/maintenance", (Delegate)((HttpContext context) => Change(context, access, async (body, _) =>
        {
            // The switch must be a JSON true or false. A missing value or the string "true" is
            // refused, not taken as off.
            if (body["on"] is not JsonValue o || !o.TryGetValue<bool>(out var on)) return Refuse(StatusCodes.Status400BadRequest, "Say on (true) or off (false).");
            // The message is optional: left out, it becomes empty and replaces the earlier one,
            // also when maintenance is switched off.
            var message = body["message"] is JsonValue m && m.TryGetValue<string>(out var t) ? t.Trim() : "";
            if (message.Length > MaxNoteLength) return Refuse(StatusCodes.Status400BadRequest, $"The message may have {MaxNoteLength} characters.");
            // The start-up configuration reads these on every request: the gate changes without a restart.
            options.MaintenanceMessage = message;
            // Set after the message, so the new text is in place when the flag turns on. Both live
            // in the shared options object, and nothing here writes them to the settings.
            options.MaintenanceFlag = on;
            await store.AuditAsync("maintenance", null, on ? "maintenance on: " + message : "maintenance off", Note(body)!, Address(context));
            log.LogWarning("Admin console: maintenance {State}", on ? "on" : "off");
            return Json(new JsonObject { ["on"] = on, ["message"] = message });
        })));
    }

    /// <summary>
    /// Null when the cookie is missing, unknown or expired; Find treats the three alike.
    /// </summary>
    private static AdminSession? Session(HttpContext context, AdminAccess access) =>
        access.Find(context.Request.Cookies[AdminAccess.CookieName]);

    /// <summary>A change: a session, this server's origin, the session's CSRF token, a JSON body and (mostly) a note.</summary>
    private static async Task<IResult> Change(HttpContext context, AdminAccess access, Func<JsonObject, AdminSession, Task<IResult>> change,
        bool needsNote = true)
    {
        // The order matters: the CSRF token can be compared only once the session is known, and
        // the body is not read until session, origin and token have passed.
        if (Session(context, access) is not { } session) return Unauthorized();
        if (!SameOrigin(context, required: true)) return Refuse(StatusCodes.Status403Forbidden, "Requests from another site are refused.");
        if (!session.CsrfMatches(context.Request.Headers[CsrfHeader].FirstOrDefault()))
            return Refuse(StatusCodes.Status403Forbidden, "The request has no valid CSRF token. Reload the page.");
        var body = await ReadAsync(context);
        if (body is null) return Refuse(StatusCodes.Status400BadRequest, "Send a JSON object.");
        // The length is that of the trimmed note: 500 characters pass, 501 or only spaces do not.
        // Handlers rely on this when they use Note(body)!, so one called with needsNote false must
        // not.
        if (needsNote && Note(body) is not { Length: > 0 and <= MaxNoteLength })
            return Refuse(StatusCodes.Status400BadRequest, $"Write a note of 1 to {MaxNoteLength} characters: it goes to the audit.");
        // The handler gets the parsed body because the request stream has been read by now and
        // cannot simply be read again.
        return await change(body, session);
    }

    // A browser names the page's origin on every POST; another site's page cannot pass as this one.
    private static bool SameOrigin(HttpContext context, bool required)
    {
        var origin = context.Request.Headers.Origin.FirstOrDefault();
        // With no Origin header the answer depends on the caller: sign-in accepts that, a change
        // does not.
        if (string.IsNullOrEmpty(origin)) return !required;
        // Scheme, host and any port must all agree, as this server sees them. The literal "null"
        // that browsers send for an opaque origin matches nothing and is refused.
        var own = context.Request.Scheme + "://" + context.Request.Host.Value;
        return string.Equals(origin, own, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Null for a missing note or one that is not a string; otherwise trimmed, so the text checked
    /// in Change is the text the handlers store.
    /// </summary>
    private static string? Note(JsonObject body) =>
        body["note"] is JsonValue v && v.TryGetValue<string>(out var s) ? s.Trim() : null;

    private static async Task<JsonObject?> ReadAsync(HttpContext context)
    {
        // An HTML form cannot send this content type, so a plain form post is turned away here.
        // Comparing the start lets "application/json; charset=utf-8" through.
        if (context.Request.ContentType?.StartsWith("application/json", StringComparison.OrdinalIgnoreCase) != true) return null;
        try
        {
            // Valid JSON that is not an object, such as an array or a number, also gives null
            // through the cast, so callers have one case to handle.
            return await JsonNode.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Serves as the key of the sign-in limit and as the address in the audit; it is empty when the
    /// connection has no remote address.
    /// </summary>
    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";

    private static IResult Json(JsonObject body) => Results.Text(body.ToJsonString(), "application/json");

    private static IResult Unauthorized() => Refuse(StatusCodes.Status401Unauthorized, "Sign in first.");

    /// <summary>
    /// The console's refusals share this shape, an object with one "error" text, along with the
    /// status code.
    /// </summary>
    private static IResult Refuse(int status, string message) =>
        Results.Text(new JsonObject { ["error"] = message }.ToJsonString(), "application/json", statusCode: status);

    /// <summary>
    /// Reads the embedded resource anew on each request. The name must match the one given at build
    /// time, such as Vellora.Admin.admin.js; a missing one shows when it is requested, not at
    /// start-up.
    /// </summary>
    private static IResult Asset(string name, string type)
    {
        using var stream = typeof(AdminEndpoints).Assembly.GetManifestResourceStream("Vellora.Admin." + name)
                           ?? throw new InvalidOperationException("The console's " + name + " is not embedded.");
        using var reader = new StreamReader(stream);
        return Results.Text(reader.ReadToEnd(), type);
    }
}
