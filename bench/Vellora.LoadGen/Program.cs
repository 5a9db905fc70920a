/*
 * Turns the command line into one benchmark run and returns that run's exit code, or 2 when the
 * arguments don't parse or lack what the mode needs. The mode picks the runner: "abuse" goes to
 * AbuseRun, every other mode but "play" to HeartbeatRun, and "play" to LoadRun. A play run uses
 * the servers it is given, or else starts one inside this process on a temporary database.
 */
using Vellora.Protocol;
using Vellora.Server.Hosting;

namespace Vellora.LoadGen;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        LoadOptions options;
        try
        {
            // Only the exception types caught below count as bad usage; anything else thrown while
            // parsing ends the program as an unhandled exception.
            options = LoadOptions.Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or UriFormatException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LoadOptions.Usage);
            return 2;
        }

        if (options.Mode == "abuse")
        {
            if (options.Server is not { } attacked || options.ServerPid is null)
            {
                Console.Error.WriteLine("--mode abuse needs --server, --server-pid, --key and --iv");
                return 2;
            }
            return await new AbuseRun(options, attacked, new ProcessMeter(options.ServerPid),
                new EnvelopeCodec(new PayloadCipher(options.Key!, options.Iv!)), Console.Out).RunAsync();
        }

        if (options.Mode != "play")
        {
            if (options.Server is not { } target)
            {
                Console.Error.WriteLine("--mode heartbeat and idle need --server (ours or the Node peer) and --server-pid");
                return 2;
            }
            return await new HeartbeatRun(options, target, new ProcessMeter(options.ServerPid), Console.Out).RunAsync();
        }

        if (options.Server is not null)
        {
            var codec = new EnvelopeCodec(new PayloadCipher(options.Key!, options.Iv!));
            // One meter per server process id. With none given, the single meter measures the load
            // generator itself, so its figures are not the server's.
            IReadOnlyList<ProcessMeter> meters = options.ServerPids.Count > 0
                ? options.ServerPids.Select(pid => new ProcessMeter(pid)).ToList()
                : [new ProcessMeter(null)];
            return await new LoadRun(options, options.Servers, codec, meters, Console.Out, options.Database).RunAsync();
        }

        var folder = Path.Combine(Path.GetTempPath(), "vellora-loadgen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Declared inside the try so that the server is disposed, and done with its database,
            // before the finally block deletes the folder. The await on the run below keeps the
            // server alive until the run ends.
            await using var server = await VelloraServer.StartAsync(InProcessOptions(options, folder));
            Console.WriteLine($"in-process server at {server.BaseAddress}");
            var codec = new EnvelopeCodec(new PayloadCipher(server.CipherKey, server.CipherIv));
            return await new LoadRun(options, server.BaseAddress, codec, new ProcessMeter(null), Console.Out,
                Path.Combine(folder, "vellora.db")).RunAsync();
        }
        finally
        {
            // An IOException here only leaves the folder behind; it does not replace the run's
            // exit code.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Production timings, apart from a short countdown and result pause so rounds follow each other quickly.</summary>
    public static ServerOptions InProcessOptions(LoadOptions load, string folder) => new()
    {
        DatabasePath = Path.Combine(folder, "vellora.db"),
        LogToConsole = Environment.GetEnvironmentVariable("LOADGEN_SERVER_LOG") is not null,
        LogLevel = Environment.GetEnvironmentVariable("LOADGEN_SERVER_LOG") ?? "Warning",
        RuleSet = load.Rules,
        RoundStartSeconds = 2,
        ResultPauseSeconds = 2,
        BotFillSeconds = 30,
        SendQueueLimit = 4096,
        // Every player comes from the loopback address, as a new guest.
        MaxConnectionsPerAddress = 0,
        MaxHttpConnectionsPerAddress = 0,
        NewAccountsPerAddress = 0,
        NewAccountsPerWindow = 0,
    };
}
