namespace Vellora.Server.Hosting;

/// <summary>
/// Every setting of the server, with its default: where it listens and stores, the cipher, the
/// start-up gate, the socket timings, and every game timing and rule (a mode adds its own, e.g.
/// the cluster's). <see cref="ServerOptionsValidator"/> says what each must be; the stand-alone
/// program binds them through <see cref="ServerSettings"/>. Times are in seconds unless named otherwise.
/// </summary>
public sealed class ServerOptions
{
    // Listening and storage.
    public string Urls { get; set; } = "http://127.0.0.1:0";
    /// <summary>The SQLite file; empty means vellora-server/vellora.db in the user's data folder.</summary>
    public string DatabasePath { get; set; } = "";
    /// <summary>Folder of uploaded pictures; empty means "images" beside the database.</summary>
    public string ImageDirectory { get; set; } = "";
    /// <summary>Host name the configuration tells clients to use; empty means the bound host.</summary>
    public string PublicHost { get; set; } = "";
    /// <summary>Port the configuration tells clients to use; 0 means the bound port.</summary>
    public int PublicPort { get; set; }

    // Cipher: both empty means a generated pair kept in a file beside the database.
    public string? CipherKey { get; set; }
    public string? CipherIv { get; set; }
    /// <summary>Signs the sign-in tokens of the stand-in identity provider; empty means a generated one kept beside the database.</summary>
    public string? IdentitySecret { get; set; }
    /// <summary>How long a sign-in token of the stand-in identity provider is good for.</summary>
    public double SignInTokenSeconds { get; set; } = 30 * 24 * 3600;
    /// <summary>PBKDF2-SHA256 rounds for a new password (at least 100,000).</summary>
    public int PasswordIterations { get; set; } = 600_000;
    /// <summary>Sign-in attempts one address may make within <see cref="SignInWindowSeconds"/>.</summary>
    public int SignInAttemptsPerAddress { get; set; } = 30;
    /// <summary>Wrong passwords one account may be tried with within <see cref="SignInWindowSeconds"/>.</summary>
    public int FailedSignInsPerAccount { get; set; } = 10;
    public double SignInWindowSeconds { get; set; } = 900;

    // Start-up configuration gate.
    public float MinAppVersion { get; set; }
    public bool ForceUpdate { get; set; }
    public bool MaintenanceFlag { get; set; }
    public string MaintenanceMessage { get; set; } = "";
    public int FrontendLog { get; set; }

    // Socket.
    public int PingIntervalMs { get; set; } = 2500;
    public int PingTimeoutMs { get; set; } = 5000;
    public int MaxPayloadBytes { get; set; } = 1_000_000;
    /// <summary>Frames queued behind a stalled write before the client counts as too slow and is dropped.</summary>
    public int SendQueueLimit { get; set; } = 512;
    /// <summary>A socket that has not joined the namespace by then is closed; 0 waits for ever.</summary>
    public int ConnectTimeoutMs { get; set; } = 45_000;
    /// <summary>Unusable frames (undecipherable requests and the like) a socket may send before it is closed.</summary>
    public int BadFrameLimit { get; set; } = 5;
    /// <summary>Sockets open at once; 0 means no limit.</summary>
    public int MaxConnections { get; set; } = 50_000;
    /// <summary>Sockets open at once from one address; 0 means no limit.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>Bytes all sockets together may hold for frames still arriving, beyond a first 4 KiB each; the largest goes first.</summary>
    public int MaxUnfinishedFrameBytes { get; set; } = 16 * 1024 * 1024;
    /// <summary>A frame must arrive whole this soon after its first bytes, or its socket is closed.</summary>
    public int FrameTimeoutMs { get; set; } = 3000;

    // HTTP.
    /// <summary>All request headers together, in bytes.</summary>
    public int MaxRequestHeaderBytes { get; set; } = 16 * 1024;
    /// <summary>TCP connections of any kind open at once from one address; 0 means no limit.</summary>
    public int MaxHttpConnectionsPerAddress { get; set; } = 128;
    /// <summary>A sign-in that storage cannot serve this soon is answered with an error (the storage call runs on).</summary>
    public double SignInTimeoutSeconds { get; set; } = 10;
    /// <summary>How long a request may take to send its body.</summary>
    public double RequestBodyTimeoutSeconds { get; set; } = 10;

    // Images.
    public int MaxImageBytes { get; set; } = 1024 * 1024;
    public int MaxImageSide { get; set; } = 1024;
    /// <summary>Uploads one address may make within <see cref="UploadWindowSeconds"/>.</summary>
    public int UploadsPerAddress { get; set; } = 10;
    public double UploadWindowSeconds { get; set; } = 600;
    /// <summary>Disk the stored pictures may take in all; uploads beyond it are refused.</summary>
    public long MaxImageStoreBytes { get; set; } = 256L * 1024 * 1024;
    /// <summary>How long a stored picture that no account names is kept before it is deleted.</summary>
    public double ImageGraceSeconds { get; set; } = 3600;
    /// <summary>How often unnamed pictures are looked for.</summary>
    public double ImageSweepSeconds { get; set; } = 600;

    // Accounts and chips.
    public long StartingChips { get; set; } = 5000;
    public long BotStartingChips { get; set; } = 1_000_000;
    public long FreeCoinsAmount { get; set; } = 1000;
    public double FreeCoinsCooldownSeconds { get; set; } = 60;
    /// <summary>Free-coin claims a player may make per UTC day.</summary>
    public int FreeCoinsDailyCap { get; set; } = 10;
    /// <summary>How long a rewarded video lasts; the server pays only for views it saw last that long.</summary>
    public double RewardedVideoSeconds { get; set; } = 15;
    /// <summary>How long a started or completed view stays good for its claim.</summary>
    public double RewardedViewLifetimeSeconds { get; set; } = 900;
    public long[] Stakes { get; set; } = [100, 500, 1000, 5000, 10000];

    // Rows made from outside input: each kind has a rate per account and per address, a cap, and a sweep.
    /// <summary>New accounts (guests and the sign-in provider's) one address may make within <see cref="NewAccountWindowSeconds"/>; 0 means no limit.</summary>
    public int NewAccountsPerAddress { get; set; } = 10;
    /// <summary>New accounts the whole server makes within <see cref="NewAccountWindowSeconds"/>; 0 means no limit.</summary>
    public int NewAccountsPerWindow { get; set; } = 20_000;
    public double NewAccountWindowSeconds { get; set; } = 3600;
    /// <summary>A guest that never played and has not signed in for this long is deleted with its sign-up grant.</summary>
    public double UnusedGuestKeepSeconds { get; set; } = 30 * 24 * 3600;
    /// <summary>Rewarded views one player may start in a minute.</summary>
    public int AdViewsPerMinute { get; set; } = 6;
    /// <summary>Rewarded views all players of one address may start in a minute.</summary>
    public int AdViewsPerAddressPerMinute { get; set; } = 60;
    /// <summary>Unspent rewarded views a player holds at most; a new one replaces the oldest.</summary>
    public int OpenAdViewsPerAccount { get; set; } = 3;
    /// <summary>Devices that receive one account's pushes; a sign-in on another replaces the least recently used.</summary>
    public int PushDevicesPerAccount { get; set; } = 5;
    /// <summary>A push message not fetched for this long is deleted.</summary>
    public double PushMessageKeepSeconds { get; set; } = 7 * 24 * 3600;
    /// <summary>A device that has not fetched its pushes for this long is forgotten.</summary>
    public double PushDeviceKeepSeconds { get; set; } = 60 * 24 * 3600;
    /// <summary>How often stale rows (views, devices, messages, unused guests and sign-in accounts) are swept.</summary>
    public double StorageSweepSeconds { get; set; } = 600;

    // Private tables.
    /// <summary>A private table where no round starts or ends for this long closes.</summary>
    public double PrivateTableIdleSeconds { get; set; } = 30 * 60;
    /// <summary>Wrong private-table codes one player may try in a minute.</summary>
    public int FailedJoinsPerMinute { get; set; } = 10;
    /// <summary>Wrong private-table codes all players of one address may try in a minute.</summary>
    public int FailedJoinsPerAddressPerMinute { get; set; } = 30;
    /// <summary>Wrong codes one place off a table's code, in a row, after which the table gets a new code.</summary>
    public int NearMissesPerCode { get; set; } = 5;

    // Leaderboards.
    // Buddies and invitations.
    /// <summary>Buddy requests one player may send in a minute.</summary>
    public int BuddyRequestsPerMinute { get; set; } = 20;
    /// <summary>Invitation requests one player may send in a minute.</summary>
    public int InvitationsPerMinute { get; set; } = 10;
    /// <summary>Name searches one player may make in a minute.</summary>
    public int SearchesPerMinute { get; set; } = 30;
    /// <summary>Entries in a buddy, block or request list.</summary>
    public int BuddyListLength { get; set; } = 100;
    /// <summary>Players one name search answers with.</summary>
    public int SearchPageLength { get; set; } = 20;
    /// <summary>How long a table invitation can be accepted.</summary>
    public double InvitationSeconds { get; set; } = 5 * 60;

    /// <summary>Rows in each leaderboard.</summary>
    public int LeaderboardLength { get; set; } = 50;
    /// <summary>Public rounds a player must have played to appear on the board of best records.</summary>
    public int LeaderboardMinGames { get; set; } = 10;

    // Game timings and rules.
    public double RoundStartSeconds { get; set; } = 10;
    public double TurnSeconds { get; set; } = 20;
    public double BotThinkSeconds { get; set; } = 1.2;
    public double BotFillSeconds { get; set; } = 5;
    public double ResultPauseSeconds { get; set; } = 6;
    /// <summary>"classic" (all four tokens home wins) or "quick" (the first token home wins).</summary>
    public string RuleSet { get; set; } = "classic";
    public int MissedTurnsLimit { get; set; } = 3;
    public int MaxPlayersPerTable { get; set; } = 4;
    /// <summary>Extra time before a turn counts as missed.</summary>
    public double TurnGraceSeconds { get; set; } = 1.5;
    /// <summary>How long a roll with no move stays on the dice.</summary>
    public double NoMoveSeconds { get; set; } = 1;
    /// <summary>Scales the pauses left for client animations; 0 switches them off.</summary>
    public double AnimationScale { get; set; } = 1;
    /// <summary>A player may sit where the boot is at most 1/this of their chips.</summary>
    public int BalancePerBoot { get; set; } = 10;

    // Admin console (/admin).
    /// <summary>The console's sign-in secret (at least 16 characters); empty means the one in the owner-only file beside the database, if any.</summary>
    public string? AdminSecret { get; set; }
    /// <summary>Switches the console on with a generated secret kept in that file when none is given.</summary>
    public bool AdminConsole { get; set; }
    /// <summary>Serve the console to other machines too; by default only to this one (loopback).</summary>
    public bool AdminRemote { get; set; }
    /// <summary>Console sign-in attempts one address may make in 15 minutes.</summary>
    public int AdminSignInAttempts { get; set; } = 10;

    /// <summary>Log to the console (the stand-alone server does; embedded hosts may not want it).</summary>
    public bool LogToConsole { get; set; } = true;
    public string LogLevel { get; set; } = "Information";
    /// <summary>
    /// "text" (one line each) or "json" (one object each: level, category, message and its fields,
    /// e.g. Table, User, Round, for a log collector). Secrets, tokens and device ids are never logged.
    /// </summary>
    public string LogFormat { get; set; } = "text";
    /// <summary>Stop on Ctrl+C / SIGTERM (the stand-alone program); an embedding program keeps those.</summary>
    public bool HandleConsoleSignals { get; set; }

    public ServerOptions Clone()
    {
        var copy = (ServerOptions)MemberwiseClone();
        copy.Stakes = (long[])Stakes.Clone();
        return copy;
    }
}
