/*
 * Runs a VelloraServer for one test and ties a temporary folder to its lifetime. StartAsync
 * creates the folder, fills in the options, applies the caller's changes and only then starts the
 * server; DisposeAsync undoes this in reverse.
 */
using Microsoft.Extensions.DependencyInjection;
using Vellora.Server.Hosting;

namespace Vellora.Server.Tests.Http;

/// <summary>A real server on a free loopback port with its own database folder, removed afterwards.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string Key = "0123456789abcdef0123456789ABCDEF";
    public const string Iv = "fedcba9876543210";

    private TestServer(VelloraServer server, string folder)
    {
        Server = server;
        Folder = folder;
    }

    public VelloraServer Server { get; }
    public string Folder { get; }
    public Uri BaseAddress => Server.BaseAddress;

    public static async Task<TestServer> StartAsync(Action<ServerOptions>? tune = null,
        Action<IServiceCollection>? services = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vellora-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = new ServerOptions
        {
            DatabasePath = Path.Combine(folder, "vellora.db"),
            CipherKey = Key,
            CipherIv = Iv,
            LogToConsole = false,
        };
        // Runs after the defaults, so a test can replace them, but before the start, which reads
        // the result.
        tune?.Invoke(options);
        return new TestServer(await VelloraServer.StartAsync(options, services), folder);
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first because it uses the database in the folder. An IOException from
        // the delete is ignored, so a file still in use does not fail the test.
        await Server.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
