using System.Net;
using System.Net.Sockets;
using Vellora.Engine.Platform;
using Vellora.EndToEnd.Tests.Table;
using Vellora.Server.Hosting;

namespace Vellora.EndToEnd.Tests;

/// <summary>
/// The real server for one test class, its database and pictures in a throw-away folder of its
/// own. It keeps the options it was started on, so a restart comes back on the same data.
/// </summary>
internal sealed class EndToEndServer
{
    private ServerOptions _options = null!;

    /// <param name="name">Names the folder, so a left-over one tells which tests it came from.</param>
    public EndToEndServer(string name)
    {
        Folder = Path.Combine(Path.GetTempPath(), "vellora-e2e-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string DatabasePath => Path.Combine(Folder, "vellora.db");

    public string ImageDirectory => Path.Combine(Folder, "images");

    public VelloraServer Server { get; private set; } = null!;

    /// <summary>An address on a loopback port nobody holds right now.</summary>
    public static string FreeLoopbackUrl()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
    }

    public async Task StartAsync(ServerOptions options)
    {
        _options = options;
        Server = await VelloraServer.StartAsync(options);
    }

    public async Task RestartAsync()
    {
        await Server.DisposeAsync();
        Server = await VelloraServer.StartAsync(_options);
    }

    /// <summary>A headless client of this server, its settings in a folder of its name.</summary>
    public TableDriver NewDriver(string name, bool autoPlay, IFilePicker? picker = null) =>
        new(name, Server.ConfigAddress.ToString(), Server.BaseAddress.ToString(), Server.CipherKey, Server.CipherIv,
            Path.Combine(Folder, name), autoPlay, picker);

    /// <summary>Stops the server and takes the folder away.</summary>
    public async Task StopAsync()
    {
        if (Server is not null) await Server.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
