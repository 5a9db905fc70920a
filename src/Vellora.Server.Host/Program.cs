using Vellora.Server.Cluster;
using Vellora.Server.Hosting;

namespace Vellora.Server.Host;

public static class Program
{
    public static Task<int> Main(string[] args) => RunAsync(args, null, null, Console.Out, Console.Error);

    /// <summary>
    /// The stand-alone server: settings (the server's and the cluster's, from appsettings.json,
    /// VELLORA_* variables and the command line), start in the mode they name, serve until stopped. Bad settings or a failed start
    /// end with one line on <paramref name="error"/> and exit code 2.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, string? settingsFile,
        IEnumerable<KeyValuePair<string, string?>>? environment, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        ServerOptions options;
        ClusterModeOptions cluster;
        TelemetryOptions telemetry;
        try
        {
            var settings = ServerSettings.Read(args, settingsFile, environment, typeof(ServerOptions), typeof(ClusterModeOptions),
                typeof(TelemetryOptions));
            options = settings.Bind(new ServerOptionsValidator());
            cluster = settings.Bind(new ClusterModeOptionsValidator(options));
            telemetry = settings.Bind(new TelemetryOptionsValidator());
        }
        catch (InvalidSettingException e)
        {
            await error.WriteLineAsync(e.Message);
            return 2;
        }
        options.HandleConsoleSignals = true;

        VelloraServer server;
        try
        {
            server = await VelloraServer.StartAsync(options, ClusterComposition.Mode(cluster), s => HostTelemetry.AddMetrics(s, telemetry));
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException
                                       or System.Data.Common.DbException)
        {
            await error.WriteLineAsync("Vellora server could not start: " + e.Message.ReplaceLineEndings(" "));
            return 2;
        }
        await using var running = server;
        var listening = $"Vellora server listening on {server.BaseAddress} (configuration: {server.ConfigAddress})";
        // With JSON logs every line of the output is one object, this one too.
        await output.WriteLineAsync(string.Equals(options.LogFormat.Trim(), "json", StringComparison.OrdinalIgnoreCase)
            ? new System.Text.Json.Nodes.JsonObject { ["LogLevel"] = "Information", ["Category"] = "Vellora.Server.Host", ["Message"] = listening }.ToJsonString()
            : listening);
        await server.WaitForShutdownAsync();
        return 0;
    }
}
