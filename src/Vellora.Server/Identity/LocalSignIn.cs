using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vellora.Server.Hosting;
using Vellora.Server.Limits;
using Vellora.Server.Storage;

namespace Vellora.Server.Identity;

/// <summary>
/// Proves a sign-in to the server's own provider: the account's password, set at its first
/// sign-in. Attempts are limited per address, wrong passwords per account; new accounts count
/// against the limits on new accounts. An account made before passwords (a game account under
/// its id, no password yet) takes its password only from the device that kept that account's old
/// token, so nobody else can claim it first.
/// </summary>
public sealed class LocalSignIn
{
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;

    public const string TooManyFromAddress = "Too many sign-in attempts from your network. Please wait a few minutes and try again.";
    public const string TooManyForAccount = "Too many wrong passwords for this account. Please wait a few minutes and try again.";
    public const string WrongPassword = "The e-mail address or the password is not right.";
    public const string ShortPassword = "Please enter a password of at least 8 characters.";
    public const string LongPassword = "A password can have at most 128 characters.";
    public const string UnclaimedAccount =
        "This account was made before passwords. Sign in once more on the device you used it on to choose its password.";
    public const string Busy = "The sign-in service is busy. Please try again.";

    public sealed record Outcome(int Status, string? Error, string Id = "", string Token = "", DateTimeOffset Expires = default);

    // Each hash takes a core for a tenth of a second: at most half the cores hash at once.
    private static readonly SemaphoreSlim Hashing = new(Math.Max(1, Environment.ProcessorCount / 2));

    private readonly IdentityProvider _identity;
    private readonly ICredentialStore _credentials;
    private readonly IAccountStore _accounts;
    private readonly NewAccountLimits _newAccounts;
    private readonly RateLimits<string> _perAddress;
    private readonly RateLimits<string> _failuresPerAccount;
    private readonly ServerOptions _options;
    private readonly ILogger<LocalSignIn> _logger;

    public LocalSignIn(IdentityProvider identity, ICredentialStore credentials, IAccountStore accounts, NewAccountLimits newAccounts,
        ServerOptions options, TimeProvider time, ILogger<LocalSignIn> logger)
    {
        _identity = identity;
        _credentials = credentials;
        _accounts = accounts;
        _newAccounts = newAccounts;
        _options = options;
        _logger = logger;
        var window = TimeSpan.FromSeconds(Math.Max(1, options.SignInWindowSeconds));
        _perAddress = new RateLimits<string>(options.SignInAttemptsPerAddress, window, time, "sign-in-address");
        _failuresPerAccount = new RateLimits<string>(options.FailedSignInsPerAccount, window, time, "sign-in-account");
    }

    /// <summary>Signs in to (or first makes) the account of this kind and address; the caller has checked the kind, name and address.</summary>
    public async Task<Outcome> SignInAsync(string kind, string email, string password, string previousToken, string address,
        CancellationToken cancel)
    {
        try
        {
            return await ProveAsync(kind, email, password, previousToken, address, cancel);
        }
        catch (System.Data.Common.DbException e)
        {
            _logger.LogWarning(e, "A {Kind} sign-in failed in storage", kind);
            return new Outcome(StatusCodes.Status503ServiceUnavailable, Busy);
        }
    }

    private async Task<Outcome> ProveAsync(string kind, string email, string password, string previousToken, string address,
        CancellationToken cancel)
    {
        if (!_perAddress.TryPass(address)) return new Outcome(StatusCodes.Status429TooManyRequests, TooManyFromAddress);
        var emailKey = IdentityProvider.EmailKey(email);
        var account = kind + "\n" + emailKey;
        if (_failuresPerAccount.IsSpent(account)) return new Outcome(StatusCodes.Status429TooManyRequests, TooManyForAccount);
        if (password.Length > MaxPasswordLength) return new Outcome(StatusCodes.Status400BadRequest, LongPassword);

        var credential = await _credentials.FindAsync(kind, emailKey);
        if (credential is null)
        {
            if (password.Length < MinPasswordLength) return new Outcome(StatusCodes.Status400BadRequest, ShortPassword);
            var id = _identity.UserIdFor(kind, email);
            if (await _accounts.FindSocialAsync(kind, id) is not null)
            {
                if (!_identity.VerifyLegacy(kind, id, previousToken))
                {
                    _failuresPerAccount.TryPass(account);
                    return new Outcome(StatusCodes.Status403Forbidden, UnclaimedAccount);
                }
                _logger.LogInformation("A {Kind} account made before passwords chose its password", kind);
            }
            else if (!_newAccounts.TryPass(address))
            {
                return new Outcome(StatusCodes.Status429TooManyRequests, NewAccountLimits.Refused);
            }
            var (ran, hash) = await HashAsync(() => PasswordHash.Hash(password, _options.PasswordIterations), cancel);
            if (!ran) return new Outcome(StatusCodes.Status503ServiceUnavailable, Busy);
            var made = new ProviderCredential(kind, emailKey, id, hash!);
            if (await _credentials.TryCreateAsync(made)) return Issue(kind, id);
            // Made by another sign-in a moment ago: this one has to prove that password.
            credential = await _credentials.FindAsync(kind, emailKey);
            if (credential is null) return new Outcome(StatusCodes.Status503ServiceUnavailable, Busy);
        }

        var (checkedIt, verified) = await HashAsync(() => PasswordHash.Verify(password, credential.PasswordHash), cancel);
        if (!checkedIt) return new Outcome(StatusCodes.Status503ServiceUnavailable, Busy);
        if (!verified)
        {
            _failuresPerAccount.TryPass(account);
            return new Outcome(StatusCodes.Status401Unauthorized, WrongPassword);
        }
        await _credentials.SeenAsync(kind, emailKey);
        return Issue(kind, credential.ProviderId);
    }

    private Outcome Issue(string kind, string id)
    {
        var expires = _identity.ExpiryFromNow();
        return new Outcome(StatusCodes.Status200OK, null, id, _identity.TokenFor(kind, id, expires), expires);
    }

    /// <summary>Runs one slow hash with a turn among the hashing cores; not run when no turn came before the request ended.</summary>
    private static async Task<(bool Ran, T Value)> HashAsync<T>(Func<T> work, CancellationToken cancel)
    {
        try
        {
            await Hashing.WaitAsync(cancel);
        }
        catch (OperationCanceledException)
        {
            return (false, default!);
        }
        try
        {
            return (true, work());
        }
        finally
        {
            Hashing.Release();
        }
    }
}
