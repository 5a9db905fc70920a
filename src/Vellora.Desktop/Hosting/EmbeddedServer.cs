using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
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
    /// minute. The client's animations run faster in that session too (see the scenario).
    /// </summary>
    public static ServerOptions Quick(ServerOptions o)
    {
        var q = o.Clone();
        q.RoundStartSeconds = 2;
        q.TurnSeconds = 8;
        q.BotThinkSeconds = 0.5;
        q.BotFillSeconds = 0.5;
        q.ResultPauseSeconds = 4;
        q.RuleSet = "quick";
        q.MaxPlayersPerTable = 2;
        return q;
    }

    public static Task<VelloraServer> StartAsync(ServerOptions options, ILoggerProvider log) =>
        VelloraServer.StartAsync(options, services => services.AddLogging(b => b.AddProvider(log)));
}
