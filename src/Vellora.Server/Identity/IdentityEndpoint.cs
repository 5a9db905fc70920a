/*
 * Answers the desktop's sign-in POST and stays a thin layer over LocalSignIn, which does the
 * password and account work. Map resolves the services once and registers the route; each request
 * then passes through SignInAsync, which reads the body through RequestBodies, checks the fields,
 * asks LocalSignIn and writes JSON. Refusals go out through Refuse as an error object with a
 * status, so the client can read the reason.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Server.Hosting;
using Vellora.Server.Http;
using Vellora.Server.Limits;
using Vellora.Server.Sessions;

namespace Vellora.Server.Identity;

/// <summary>
/// POST <see cref="IdentityApi.SignInPath"/>: the desktop's sign-in dialog sends the provider kind,
/// a name, an e-mail address and the account's password, and gets the provider's id and a token
/// for them that expires.
/// </summary>
public static class IdentityEndpoint
{
    /// <summary>
    /// Inclusive: a body of 4096 bytes is read, one of 4097 is answered with 413.
    /// </summary>
    public const int MaxBodyBytes = 4096;
    public const int MaxEmailLength = 254;

    public static void Map(WebApplication app)
    {
        var identity = app.Services.GetRequiredService<LocalSignIn>();
        var options = app.Services.GetRequiredService<ServerOptions>();
        var time = app.Services.GetRequiredService<TimeProvider>();
        var addresses = app.Services.GetRequiredService<AddressLog>();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vellora.Server.Identity");
        var timeout = TimeSpan.FromSeconds(options.RequestBodyTimeoutSeconds);
        // The Delegate cast picks the overload that executes the returned IResult. As a
        // RequestDelegate the lambda would still compile, but its result would be dropped and the
        // answer left empty.
        app.MapPost("/" + IdentityApi.SignInPath, (Delegate)((HttpContext context) =>
                SignInAsync(context, identity, timeout, time, addresses, logger)))
            .DisableAntiforgery();
    }

    private static async Task<IResult> SignInAsync(HttpContext context, LocalSignIn identity, TimeSpan timeout,
        TimeProvider time, AddressLog addresses, ILogger logger)
    {
        var (outcome, body) = await RequestBodies.ReadJsonObjectAsync(context, MaxBodyBytes, timeout, time);
        if (outcome != RequestBodies.Outcome.Read)
        {
            var address = context.Connection.RemoteIpAddress;
            // Only the log line depends on this count; the refusal below is sent either way.
            if (addresses.CountBadRequest(address, out var silenced))
                logger.LogInformation("Refused a sign-in request from {Address}: {Outcome} ({Silenced} more refused unlogged before it)",
                    address, outcome, silenced);
            return outcome switch
            {
                RequestBodies.Outcome.TooLong => Refuse("The sign-in request is too long.", StatusCodes.Status413PayloadTooLarge),
                RequestBodies.Outcome.TooSlow => Refuse("The sign-in request took too long.", StatusCodes.Status408RequestTimeout),
                _ => Refuse("The sign-in request could not be read."),
            };
        }

        var kind = Text(body, IdentityApi.Kind);
        var name = NameCleaning.Clean(Text(body, IdentityApi.Name));
        var email = Text(body, IdentityApi.Email).Trim();
        if (!IdentityProvider.IsProviderKind(kind)) return Refuse("Unknown sign-in provider.");
        if (name.Length == 0) return Refuse("Please enter your name.");
        if (name.Length > AccountRequests.MaxNameLength) return Refuse($"A name can have at most {AccountRequests.MaxNameLength} characters.");
        if (!LooksLikeEmail(email)) return Refuse("Please enter a valid e-mail address.");

        // LocalSignIn relies on the kind, name and e-mail checks above, so they must stay ahead of
        // this call. A request they refuse uses up no sign-in attempt.
        var signedIn = await identity.SignInAsync(kind, email, Text(body, IdentityApi.Password), Text(body, IdentityApi.PreviousToken),
            AddressKey.Of(context.Connection.RemoteIpAddress), context.RequestAborted);
        if (signedIn.Error is not null) return Refuse(signedIn.Error, signedIn.Status);
        // The token is signed over kind, id and expiry only; name and e-mail are just handed back
        // in cleaned form.
        return Results.Text(new JsonObject
        {
            [IdentityApi.Id] = signedIn.Id,
            [IdentityApi.Token] = signedIn.Token,
            [IdentityApi.Expires] = signedIn.Expires.ToUnixTimeSeconds(),
            [IdentityApi.Name] = name,
            [IdentityApi.Email] = email,
            [IdentityApi.Picture] = "",
        }.ToJsonString(), "application/json");
    }

    public static bool LooksLikeEmail(string email)
    {
        var at = email.IndexOf('@');
        return email.Length <= MaxEmailLength && at > 0 && at == email.LastIndexOf('@') && at < email.Length - 1
               && email.IndexOf('.', at) > at + 1 && !email.EndsWith('.') && !email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c));
    }

    /// <summary>
    /// A missing, null or non-string field reads as empty text, so the checks on it refuse it
    /// instead of an exception.
    /// </summary>
    private static string Text(JsonObject body, string key) =>
        body.TryGetPropertyValue(key, out var node) && node is JsonValue v && v.TryGetValue(out string? s) ? s : "";

    private static IResult Refuse(string message, int status = StatusCodes.Status400BadRequest) =>
        Results.Text(new JsonObject { [IdentityApi.Error] = message }.ToJsonString(), "application/json", statusCode: status);
}
