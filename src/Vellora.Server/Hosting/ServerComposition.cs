/*
 * Registers the server's services in the host's container and translates ServerOptions into the
 * GameSettings the game layer reads. Every registration is a singleton, so the parts share state
 * simply by resolving the same object. Registration builds little: most objects are made on first
 * resolve, and the hosted services pull in what they depend on when the host starts. Where a class
 * is offered under several types, the extra registrations forward to the first, because
 * registering the class again would create a second instance with its own state.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Server.Game;
using Vellora.Server.Http;
using Vellora.Server.Identity;
using Vellora.Server.Sessions;
using Vellora.Server.Social;
using Vellora.Server.Storage;
using Vellora.Server.Transport;
using Vellora.Server.Limits;

namespace Vellora.Server.Hosting;

/// <summary>The server's object graph.</summary>
public static class ServerComposition
{
    /// <summary>
    /// Order against the caller's own registrations matters: for a single service the container
    /// returns the last one added, while the TryAdd calls below yield to one already present. The
    /// host must supply logging, since several factories ask for ILoggerFactory.
    /// </summary>
    public static void AddVelloraServer(this IServiceCollection services, ServerOptions options, CipherSecrets secrets)
    {
        // The factories below capture this same object, so registering another ServerOptions later
        // changes only classes that inject it, not the database path or the connection limits.
        services.AddSingleton(options);
        services.AddSingleton(secrets);
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(_ => new PayloadCipher(secrets.Key, secrets.Iv));
        services.AddSingleton(_ => new SqliteDatabase(options.DatabasePath));
        services.AddSingleton<AccountStore>();
        services.AddSingleton<IAccountStore>(sp => sp.GetRequiredService<AccountStore>());
        services.AddSingleton<IChipBank, SqliteChipBank>();
        // Located from the same path as the database, so moving the database moves the journal
        // with it.
        services.AddSingleton(_ => SettlementJournal.Beside(options.DatabasePath));
        services.AddSingleton<ImageStore>();
        services.AddSingleton<IImageStore>(sp => sp.GetRequiredService<ImageStore>());
        services.AddSingleton<UploadGate>();
        services.AddSingleton<AddressLog>();
        services.AddSingleton(sp => new AddressConnectionLimit(options.MaxHttpConnectionsPerAddress, sp.GetRequiredService<AddressLog>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Vellora.Server.Http")));
        services.AddSingleton<ImageJanitor>();
        // Forwards to the singleton above, so the host runs the very instance other classes
        // resolve. By default hosted services start in the order registered and stop in reverse.
        services.AddHostedService(sp => sp.GetRequiredService<ImageJanitor>());
        services.AddSingleton(sp => IdentitySecret.Resolve(options,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Vellora.Server.Identity")));
        services.AddSingleton<IdentityProvider>();
        services.AddSingleton<Limits.NewAccountLimits>();
        services.AddSingleton<ICredentialStore, CredentialStore>();
        services.AddSingleton<LocalSignIn>();
        services.AddSingleton<StorageSweeper>();
        services.AddHostedService(sp => sp.GetRequiredService<StorageSweeper>());
        services.AddSingleton(_ => new ConnectionRegistry(options.MaxConnections, options.MaxConnectionsPerAddress));
        services.AddSingleton(_ => new FrameBudget(options.MaxUnfinishedFrameBytes));
        // The tick is derived from all four intervals, so changing any one of them can change the
        // wheel's resolution for the others.
        services.AddSingleton(sp => new TimerWheel(
            TimerWheel.TickFor(options.PingIntervalMs, options.PingTimeoutMs, options.ConnectTimeoutMs, options.FrameTimeoutMs),
            sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<SessionRegistry>();
        // Added only if no notifier is registered yet, so a mode that delivers differently must
        // register its own before this call.
        services.TryAddSingleton<IPlayerNotifier, LocalPlayerNotifier>();
        services.AddSingleton<AccountRequests>();
        services.AddSingleton<ILeaderboardStore, LeaderboardStore>();
        services.AddSingleton<LeaderboardRequests>();
        services.AddSingleton<LoginHandler>();
        services.AddSingleton<IBuddyStore, BuddyStore>();
        services.AddSingleton(SocialLimits.From(options));
        services.AddSingleton<Push.PushTokens>();
        services.AddSingleton<Push.PushMailbox>();
        services.AddSingleton<Push.IPushMailbox>(sp => sp.GetRequiredService<Push.PushMailbox>());
        // This and the next two resolve through IPushMailbox, not the class, so replacing that one
        // registration redirects invitations, refund notices and round reveals together.
        services.AddSingleton<IInvitationMailbox>(sp => sp.GetRequiredService<Push.IPushMailbox>());
        services.AddSingleton<IRefundNotices>(sp => sp.GetRequiredService<Push.IPushMailbox>());
        services.AddSingleton<IRoundReveals>(sp => sp.GetRequiredService<Push.IPushMailbox>());
        services.TryAddSingleton<IInvitationMailbox, NoInvitationMailbox>();
        services.AddSingleton<BuddyRequests>();
        services.AddSingleton<ITableInvitations, TableInvitations>();
        services.AddSingleton<ISocketEventHandler, SessionHub>();
        // Runs during registration, not on first resolve, so a failure while converting the
        // options surfaces here. Stakes are copied in ascending order: 500, 100 becomes 100, 500.
        services.AddSingleton(GameSettingsFrom(options));
        services.AddSingleton<IGameService, GameService>();
        // Passes start and stop to whichever IGameService is registered, if it is also an
        // IHostedService. Registering the game as a hosted service as well would start it twice.
        services.AddHostedService<GameServiceLifetime>();
        services.AddSingleton<Metrics.ServerCensus>();
        // IsOn is read once for the round archive, when IRoundArchive is first resolved; that
        // choice then holds until the process ends.
        services.AddSingleton<Admin.AdminAccess>();
        services.AddSingleton<Admin.AdminStore>();
        services.AddSingleton<Admin.IAccountSuspensions>(sp => sp.GetRequiredService<Admin.AdminStore>());
        // A round's dice are kept only while there is a console to show them.
        services.AddSingleton<IRoundArchive>(sp => sp.GetRequiredService<Admin.AdminAccess>().IsOn
            ? sp.GetRequiredService<Admin.AdminStore>() : new NoRoundArchive());
        // Registered last here, so among these hosted services it starts after the game layer and
        // stops before it.
        services.AddHostedService(sp => sp.GetRequiredService<Metrics.ServerCensus>());
    }

    /// <summary>The game layer's view of the settings.</summary>
    public static GameSettings GameSettingsFrom(ServerOptions o) => new()
    {
        RoundStartSeconds = o.RoundStartSeconds,
        TurnSeconds = o.TurnSeconds,
        TurnGraceSeconds = o.TurnGraceSeconds,
        BotThinkSeconds = o.BotThinkSeconds,
        BotFillSeconds = o.BotFillSeconds,
        ResultPauseSeconds = o.ResultPauseSeconds,
        NoMoveSeconds = o.NoMoveSeconds,
        AnimationScale = o.AnimationScale,
        Rules = GameSettings.ParseRules(o.RuleSet),
        TableSeats = o.MaxPlayersPerTable,
        Stakes = o.Stakes.Order().ToArray(),
        BalancePerBoot = o.BalancePerBoot,
        PrivateTableIdleSeconds = o.PrivateTableIdleSeconds,
        FailedJoinsPerMinute = o.FailedJoinsPerMinute,
        FailedJoinsPerAddressPerMinute = o.FailedJoinsPerAddressPerMinute,
        NearMissesPerCode = o.NearMissesPerCode,
        MissesAllowed = o.MissedTurnsLimit,
    };
}
