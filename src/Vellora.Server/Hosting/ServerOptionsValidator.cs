/*
 * Judges a filled-in ServerOptions and reports what is wrong with it, changing nothing in it.
 * Validate runs straight through its checks, and its local helpers add to one shared list of
 * failures, so one bad setting does not hide the next. ServerSettings.Load hands this validator to
 * Bind, which runs it once the file, the environment and the command line have all been bound, so
 * it sees the final values and not those of a single source. Bind puts only the first failure in
 * its exception's message, so the order of the checks decides which problem an operator reads
 * first.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Vellora.Protocol;

namespace Vellora.Server.Hosting;

/// <summary>
/// What each server setting must be for the server to run as the setting says. A failure names
/// the setting in all its forms; secrets are described by length, never shown.
/// </summary>
public sealed class ServerOptionsValidator : IValidateOptions<ServerOptions>
{
    /// <summary>
    /// The name is not looked at: a named options instance is held to the same rules as the unnamed
    /// one. Bad settings come back as failures in the result, while a null options object is a
    /// caller's mistake and throws.
    /// </summary>
    public ValidateOptionsResult Validate(string? name, ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var failures = new List<string>();
        // Takes the property's exact name, because Describe derives the other forms from it. A
        // TurnSeconds of 0 gives "Setting TurnSeconds (--turn-seconds, VELLORA_TURN_SECONDS): must
        // be more than 0 seconds (got 0)."
        void Fail(string setting, string requirement) => failures.Add($"{ServerSettings.Describe(setting)}: {requirement}");
        // Takes a long so that int and long settings share one helper; an int widens without loss.
        void Positive(string setting, long value) { if (value <= 0) Fail(setting, $"must be more than 0 (got {value})."); }
        void NotNegative(string setting, long value) { if (value < 0) Fail(setting, $"must be 0 or more (got {value})."); }
        // NaN needs the IsFinite test, since it compares false with everything and would pass
        // "value < 0". Zero is refused only where the caller says so, and the message then changes
        // to match.
        void Seconds(string setting, double value, bool zeroAllowed = true)
        {
            if (!double.IsFinite(value) || value < 0 || (!zeroAllowed && value == 0))
                Fail(setting, zeroAllowed ? $"must be 0 or more seconds (got {value})." : $"must be more than 0 seconds (got {value}).");
        }

        if (string.IsNullOrWhiteSpace(options.Urls)) Fail(nameof(options.Urls), "must name at least one address to listen on.");
        // 0 passes because it stands for the bound port.
        if (options.PublicPort is < 0 or > 65535) Fail(nameof(options.PublicPort), $"must be a port from 0 to 65535 (got {options.PublicPort}).");

        // Null and empty both count as not given, so a variable set to an empty text does not
        // become a key of length 0.
        var hasKey = !string.IsNullOrEmpty(options.CipherKey);
        var hasIv = !string.IsNullOrEmpty(options.CipherIv);
        if (hasKey && !PayloadCipher.IsKeyLength(options.CipherKey!.Length))
            Fail(nameof(options.CipherKey), $"must be 16, 24 or 32 characters (it has {options.CipherKey.Length}).");
        if (hasIv && options.CipherIv!.Length != PayloadCipher.VectorLength)
            Fail(nameof(options.CipherIv), $"must be 16 characters (it has {options.CipherIv.Length}).");
        // Half a pair is refused, since only both empty selects the generated pair. A key of 20
        // characters without a vector gives two failures, the length first and the missing vector
        // second.
        if (hasKey && !hasIv) Fail(nameof(options.CipherIv), "must be set together with the cipher key (or leave both empty).");
        if (hasIv && !hasKey) Fail(nameof(options.CipherKey), "must be set together with the cipher vector (or leave both empty).");

        // An empty secret passes because it asks for the generated one; only a secret that is
        // given has to be long enough. The message tells its length, as for the cipher, so the
        // secret stays out of logs and consoles.
        if (!string.IsNullOrEmpty(options.IdentitySecret) && options.IdentitySecret.Length < Identity.IdentitySecret.MinLength)
            Fail(nameof(options.IdentitySecret), $"must have at least {Identity.IdentitySecret.MinLength} characters (it has {options.IdentitySecret.Length}).");

        if (!float.IsFinite(options.MinAppVersion) || options.MinAppVersion < 0)
            Fail(nameof(options.MinAppVersion), $"must be a version number of 0 or more (got {options.MinAppVersion}).");

        Positive(nameof(options.PingIntervalMs), options.PingIntervalMs);
        Positive(nameof(options.PingTimeoutMs), options.PingTimeoutMs);
        Positive(nameof(options.MaxPayloadBytes), options.MaxPayloadBytes);
        Positive(nameof(options.SendQueueLimit), options.SendQueueLimit);
        Positive(nameof(options.MaxUnfinishedFrameBytes), options.MaxUnfinishedFrameBytes);
        Positive(nameof(options.FrameTimeoutMs), options.FrameTimeoutMs);
        // 0 is a real choice here, meaning no limit, so only negative numbers fail.
        NotNegative(nameof(options.MaxHttpConnectionsPerAddress), options.MaxHttpConnectionsPerAddress);
        Seconds(nameof(options.RequestBodyTimeoutSeconds), options.RequestBodyTimeoutSeconds, zeroAllowed: false);
        Seconds(nameof(options.SignInTimeoutSeconds), options.SignInTimeoutSeconds, zeroAllowed: false);
        Positive(nameof(options.MaxImageBytes), options.MaxImageBytes);
        Positive(nameof(options.MaxImageSide), options.MaxImageSide);
        Positive(nameof(options.UploadsPerAddress), options.UploadsPerAddress);
        Seconds(nameof(options.UploadWindowSeconds), options.UploadWindowSeconds, zeroAllowed: false);
        Positive(nameof(options.MaxImageStoreBytes), options.MaxImageStoreBytes);
        Seconds(nameof(options.ImageGraceSeconds), options.ImageGraceSeconds);
        Seconds(nameof(options.ImageSweepSeconds), options.ImageSweepSeconds, zeroAllowed: false);
        Seconds(nameof(options.PrivateTableIdleSeconds), options.PrivateTableIdleSeconds, zeroAllowed: false);
        Positive(nameof(options.FailedJoinsPerMinute), options.FailedJoinsPerMinute);
        Positive(nameof(options.FailedJoinsPerAddressPerMinute), options.FailedJoinsPerAddressPerMinute);
        Positive(nameof(options.NearMissesPerCode), options.NearMissesPerCode);
        Positive(nameof(options.LeaderboardLength), options.LeaderboardLength);
        Positive(nameof(options.BuddyRequestsPerMinute), options.BuddyRequestsPerMinute);
        Positive(nameof(options.InvitationsPerMinute), options.InvitationsPerMinute);
        Positive(nameof(options.SearchesPerMinute), options.SearchesPerMinute);
        Positive(nameof(options.BuddyListLength), options.BuddyListLength);
        Positive(nameof(options.SearchPageLength), options.SearchPageLength);
        Seconds(nameof(options.InvitationSeconds), options.InvitationSeconds, zeroAllowed: false);
        NotNegative(nameof(options.LeaderboardMinGames), options.LeaderboardMinGames);

        NotNegative(nameof(options.StartingChips), options.StartingChips);
        NotNegative(nameof(options.BotStartingChips), options.BotStartingChips);
        NotNegative(nameof(options.FreeCoinsAmount), options.FreeCoinsAmount);
        Seconds(nameof(options.FreeCoinsCooldownSeconds), options.FreeCoinsCooldownSeconds);
        NotNegative(nameof(options.FreeCoinsDailyCap), options.FreeCoinsDailyCap);
        Seconds(nameof(options.RewardedVideoSeconds), options.RewardedVideoSeconds, zeroAllowed: false);
        Seconds(nameof(options.RewardedViewLifetimeSeconds), options.RewardedViewLifetimeSeconds, zeroAllowed: false);
        // A view must outlive its video, or it would lapse before it could be claimed. Equal is
        // refused too: 15 and 15 fails, 900 and 15 passes. A NaN on either side compares false
        // here and is reported by the Seconds checks above alone.
        if (options.RewardedViewLifetimeSeconds <= options.RewardedVideoSeconds)
            Fail(nameof(options.RewardedViewLifetimeSeconds), "must be longer than the rewarded video.");
        // 0 switches this limit off, as it does for NewAccountsPerWindow below.
        NotNegative(nameof(options.NewAccountsPerAddress), options.NewAccountsPerAddress);
        Seconds(nameof(options.SignInTokenSeconds), options.SignInTokenSeconds, zeroAllowed: false);
        if (options.PasswordIterations < Identity.PasswordHash.MinIterations)
            Fail(nameof(options.PasswordIterations), $"must be at least {Identity.PasswordHash.MinIterations:N0} (got {options.PasswordIterations}).");
        Positive(nameof(options.SignInAttemptsPerAddress), options.SignInAttemptsPerAddress);
        Positive(nameof(options.FailedSignInsPerAccount), options.FailedSignInsPerAccount);
        Seconds(nameof(options.SignInWindowSeconds), options.SignInWindowSeconds, zeroAllowed: false);
        NotNegative(nameof(options.NewAccountsPerWindow), options.NewAccountsPerWindow);
        Seconds(nameof(options.NewAccountWindowSeconds), options.NewAccountWindowSeconds, zeroAllowed: false);
        Seconds(nameof(options.UnusedGuestKeepSeconds), options.UnusedGuestKeepSeconds, zeroAllowed: false);
        Positive(nameof(options.AdViewsPerMinute), options.AdViewsPerMinute);
        Positive(nameof(options.AdViewsPerAddressPerMinute), options.AdViewsPerAddressPerMinute);
        Positive(nameof(options.OpenAdViewsPerAccount), options.OpenAdViewsPerAccount);
        Positive(nameof(options.PushDevicesPerAccount), options.PushDevicesPerAccount);
        Seconds(nameof(options.PushMessageKeepSeconds), options.PushMessageKeepSeconds, zeroAllowed: false);
        Seconds(nameof(options.PushDeviceKeepSeconds), options.PushDeviceKeepSeconds, zeroAllowed: false);
        Seconds(nameof(options.StorageSweepSeconds), options.StorageSweepSeconds, zeroAllowed: false);
        // The pattern catches null as well as an empty list, so the else branch can enumerate
        // without a null check. An empty list does arrive in practice: ServerSettings turns a list
        // given as an empty text into one.
        if (options.Stakes is not { Length: > 0 })
            Fail(nameof(options.Stakes), "must list at least one stake.");
        else if (options.Stakes.Any(s => s <= 0))
            Fail(nameof(options.Stakes), $"every stake must be more than 0 (got {options.Stakes.First(s => s <= 0)}).");

        Seconds(nameof(options.RoundStartSeconds), options.RoundStartSeconds);
        // The one time in this group that must be more than 0; the waits and pauses around it may
        // be 0.
        Seconds(nameof(options.TurnSeconds), options.TurnSeconds, zeroAllowed: false);
        Seconds(nameof(options.BotThinkSeconds), options.BotThinkSeconds);
        Seconds(nameof(options.BotFillSeconds), options.BotFillSeconds);
        Seconds(nameof(options.ResultPauseSeconds), options.ResultPauseSeconds);
        Seconds(nameof(options.TurnGraceSeconds), options.TurnGraceSeconds);
        Seconds(nameof(options.NoMoveSeconds), options.NoMoveSeconds);
        // A factor and not a time, so it has its own check instead of Seconds, whose message
        // speaks of seconds. 0 passes because it switches the animation pauses off.
        if (!double.IsFinite(options.AnimationScale) || options.AnimationScale < 0)
            Fail(nameof(options.AnimationScale), $"must be 0 or more (got {options.AnimationScale}).");

        // Null falls through "?." to a value that matches neither word, so it fails without
        // throwing. Upper-casing is invariant because some cultures, Turkish for one, turn "i"
        // into a different capital and would refuse "classic". The option keeps the text as given,
        // so code reading " Quick " has to ignore case and outer spaces as well.
        if (options.RuleSet?.Trim().ToUpperInvariant() is not ("CLASSIC" or "QUICK"))
            Fail(nameof(options.RuleSet), $"must be classic or quick (got \"{options.RuleSet}\").");
        if (options.MissedTurnsLimit < 1) Fail(nameof(options.MissedTurnsLimit), $"must be 1 or more (got {options.MissedTurnsLimit}).");
        if (options.MaxPlayersPerTable is < 2 or > 4)
            Fail(nameof(options.MaxPlayersPerTable), $"must be 2, 3 or 4 (got {options.MaxPlayersPerTable}).");
        if (options.BalancePerBoot < 1) Fail(nameof(options.BalancePerBoot), $"must be 1 or more (got {options.BalancePerBoot}).");

        // TryParse also accepts numbers, hence the two further tests: "99" parses but is no
        // defined level, and "2" is defined but is refused for being all digits. The order
        // matters: a null or empty text already fails TryParse, so Trim is never called on null.
        if (!Enum.TryParse<LogLevel>(options.LogLevel, ignoreCase: true, out var level) || !Enum.IsDefined(level)
            || options.LogLevel.Trim().All(char.IsAsciiDigit))
            Fail(nameof(options.LogLevel), $"must be one of {string.Join(", ", Enum.GetNames<LogLevel>())} (got \"{options.LogLevel}\").");

        // Only a secret that is given is measured; an empty one leaves the choice to the file
        // beside the database.
        if (!string.IsNullOrEmpty(options.AdminSecret) && options.AdminSecret.Length < Admin.AdminAccess.MinSecretLength)
            Fail(nameof(options.AdminSecret), $"must have at least {Admin.AdminAccess.MinSecretLength} characters (it has {options.AdminSecret.Length}).");
        Positive(nameof(options.AdminSignInAttempts), options.AdminSignInAttempts);

        // Compared like RuleSet: case and outer spaces are ignored, and null fails.
        if (options.LogFormat?.Trim().ToUpperInvariant() is not ("TEXT" or "JSON"))
            Fail(nameof(options.LogFormat), $"must be text or json (got \"{options.LogFormat}\").");

        // Hands back the whole list, so a caller other than Bind can show every failure at once.
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }
}
