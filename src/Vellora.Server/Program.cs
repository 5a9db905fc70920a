/*
 * Loads the options from the arguments, starts the server and holds the process until shutdown,
 * returning 0 after a normal stop and 2 when the settings or the start fail with an exception
 * caught here.
 */
using Vellora.Server.Hosting;

namespace Vellora.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        ServerOptions options;
        try
        {
            options = ServerSettings.Load(args);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // Set after loading, so it replaces any loaded value, and before the start, which receives
        // these options.
        options.HandleConsoleSignals = true;

        VelloraServer server;
        try
        {
            server = await VelloraServer.StartAsync(options);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException
                                       or System.Data.Common.DbException)
        {
            Console.Error.WriteLine("Vellora server could not start: " + e.Message);
            return 2;
        }
        // Disposes the server when Main is left, also when the wait below throws.
        await using var running = server;
        Console.WriteLine($"Vellora server listening on {server.BaseAddress} (configuration: {server.ConfigAddress})");
        await server.WaitForShutdownAsync();
        return 0;
    }
}
