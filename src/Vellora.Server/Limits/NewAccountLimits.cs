using Vellora.Server.Hosting;

namespace Vellora.Server.Limits;

/// <summary>
/// How many accounts outside input may make: so many per address and so many for the whole
/// server within a window (0 means no limit, for load tests from one machine). Asked only when a
/// sign-in would make a new account.
/// </summary>
public sealed class NewAccountLimits
{
    public const string Refused = "Too many new accounts were made from your network. Please try again later.";

    private readonly RateLimits<string>? _perAddress;
    private readonly RateLimits<int>? _all;

    public NewAccountLimits(ServerOptions options, TimeProvider time)
    {
        var window = TimeSpan.FromSeconds(Math.Max(1, options.NewAccountWindowSeconds));
        if (options.NewAccountsPerAddress > 0) _perAddress = new RateLimits<string>(options.NewAccountsPerAddress, window, time, "new-account-address");
        if (options.NewAccountsPerWindow > 0) _all = new RateLimits<int>(options.NewAccountsPerWindow, window, time, "new-account-server");
    }

    /// <summary>True and counted when one more account from <paramref name="address"/> keeps within both limits.</summary>
    public bool TryPass(string address) =>
        _all?.IsSpent(0) != true && _perAddress?.TryPass(address) != false && _all?.TryPass(0) != false;
}
