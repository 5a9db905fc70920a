using Microsoft.Extensions.DependencyInjection;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Vellora.Server.Hosting;

namespace Vellora.Desktop.Hosting;

/// <summary>
/// Starts the reference server inside the game's process on loopback with a free port, its
/// database and pictures in the user's data folder, logging into the game's log. The server
/// makes the install's cipher key and vector once and keeps them owner-only beside the database.
/// </summary>
public static class EmbeddedServer
{
    public const string DatabaseFile = "vellora.db";

    public static ServerOptions Options(XdgFolders folders) => new()
    {
        Urls = "http://127.0.0.1:0",
        DatabasePath = Path.Combine(folders.Data, DatabaseFile),
        ImageDirectory = Path.Combine(folders.Data, "images"),
        LogToConsole = false,
        HandleConsoleSignals = false,
    };

    /// <summary>
    /// Short timings, two seats and the quick rule set, so a scripted round ends in well under a
    /// minute. With <paramref name="timeScale"/> the server's clock runs that much faster (see
    /// <see cref="ScaledTime"/>), and so do the client's animations (see the scenario).
    /// </summary>
    public static ServerOptions Quick(ServerOptions o, double timeScale = 1)
    {
        var q = o.Clone();
        q.RoundStartSeconds = 2;
        // The scripted player's own turn stays 8 real seconds at any scale: it opens the table's
        // panels while its turns come round, and too many missed turns would take it off the table.
        q.TurnSeconds = 8 * timeScale;
        q.BotThinkSeconds = 0.5;
        q.BotFillSeconds = 0.5;
        q.ResultPauseSeconds = 4;
        q.RuleSet = "quick";
        q.MaxPlayersPerTable = 2;
        return q;
    }

    /// <summary>
    /// Fixes what a client needs before the server is up: a free loopback port (asked of the
    /// system now, bound by the server a moment later) and the install's cipher key and vector
    /// (read or made once, as the server would). The client can then be built while the server starts.
    /// </summary>
    public static (ServerOptions Options, Uri BaseAddress) Plan(ServerOptions options)
    {
        var planned = options.Clone();
        var port = FreeLoopbackPort();
        planned.Urls = $"http://127.0.0.1:{port}";
        if (string.IsNullOrEmpty(planned.CipherKey) || string.IsNullOrEmpty(planned.CipherIv))
        {
            var secrets = CipherSecrets.Resolve(planned, NullLogger.Instance);
            planned.CipherKey = secrets.Key;
            planned.CipherIv = secrets.Iv;
        }
        return (planned, new Uri($"http://127.0.0.1:{port}/"));
    }

    private static int FreeLoopbackPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <param name="time">the server's clock where it is not the system's (the scripted session's scaled time)</param>
    public static Task<VelloraServer> StartAsync(ServerOptions options, ILoggerProvider log, TimeProvider? time = null) =>
        VelloraServer.StartAsync(options, services =>
        {
            services.AddLogging(b => b.AddProvider(log));
            if (time is not null) services.AddSingleton(time);
        });
}
