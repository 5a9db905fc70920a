using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vellora.Server.Http;
using Vellora.Server.Storage;
using Vellora.Server.Transport;

namespace Vellora.Server.Hosting;

/// <summary>
/// The whole server as one object: start it on a free loopback port, read where it listens, stop it.
/// Used by the stand-alone program, the desktop game and the tests.
/// </summary>
public sealed class VelloraServer : IAsyncDisposable
{
    /// <summary>The body limit of every request but a picture upload.</summary>
    public const int SmallBodyBytes = 16 * 1024;

    private readonly WebApplication _app;
    private int _stopped;

    private VelloraServer(WebApplication app, Uri baseAddress, CipherSecrets secrets)
    {
        _app = app;
        BaseAddress = baseAddress;
        CipherKey = secrets.Key;
        CipherIv = secrets.Iv;
    }

    /// <summary>Where the server listens, e.g. http://127.0.0.1:PORT/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The start-up configuration address the client fetches.</summary>
    public Uri ConfigAddress => ConfigAddressAt(BaseAddress);

    /// <summary>The image-server base address: upload to "uploadImage", download by name.</summary>
    public Uri ImageAddress => ImageAddressAt(BaseAddress);

    /// <summary>The configuration address of a server listening at <paramref name="baseAddress"/>.</summary>
    public static Uri ConfigAddressAt(Uri baseAddress) => new(baseAddress, "config");

    /// <summary>The image-server base address of a server listening at <paramref name="baseAddress"/>.</summary>
    public static Uri ImageAddressAt(Uri baseAddress) => new(baseAddress, "images/");

    /// <summary>The connectivity probe of a server listening at <paramref name="baseAddress"/>.</summary>
    public static Uri HealthAddressAt(Uri baseAddress) => new(baseAddress, "health");

    /// <summary>The cipher key and vector in force, for a client in the same process.</summary>
    public string CipherKey { get; }
    public string CipherIv { get; }

    public IServiceProvider Services => _app.Services;

    public static Task<VelloraServer> StartAsync(ServerOptions options) => StartAsync(options, null, null);

    /// <summary>Starts the server; <paramref name="configureServices"/> may replace parts (tests use it).</summary>
    public static Task<VelloraServer> StartAsync(ServerOptions options, Action<IServiceCollection>? configureServices) =>
        StartAsync(options, null, configureServices);

    /// <summary>
    /// Starts the server in a mode: <paramref name="mode"/> adds the mode's parts once the server's own
    /// are in place (cluster mode makes the server a node of a cluster); null runs it on its own.
    /// </summary>
    public static async Task<VelloraServer> StartAsync(ServerOptions options, Action<WebApplicationBuilder>? mode,
        Action<IServiceCollection>? configureServices)
    {
        ArgumentNullException.ThrowIfNull(options);
        options = options.Clone();
        if (options.DatabasePath.Length == 0) options.DatabasePath = ServerSettings.DefaultDatabasePath();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Settings come only from the options object: an embedding program's environment must not leak in.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.WebHost.UseUrls(options.Urls);
        // What the transport reads ahead of a connection's reader (1 MiB by default): hundreds of
        // sockets in the middle of large frames would hold that much each outside the frame budget.
        builder.WebHost.UseSockets(s => s.MaxReadBufferSize = 64 * 1024);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Small bodies everywhere; the upload endpoint raises its own limit.
            k.Limits.MaxRequestBodySize = SmallBodyBytes;
            // A body that trickles in slower than this is cut (Kestrel's default, stated).
            k.Limits.MinRequestBodyDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
            k.Limits.MaxRequestBufferSize = 64 * 1024;
            var perAddress = k.ApplicationServices.GetRequiredService<AddressConnectionLimit>();
            k.ConfigureEndpointDefaults(listen => listen.Use(perAddress.Wrap));
            k.Limits.MaxRequestHeadersTotalSize = options.MaxRequestHeaderBytes;
            k.Limits.MaxRequestLineSize = Math.Min(8 * 1024, options.MaxRequestHeaderBytes);
        });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(Enum.TryParse<LogLevel>(options.LogLevel, true, out var level) ? level : LogLevel.Information);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // With this category on, the host starts a diagnostics activity and a log scope for every
        // request, and a socket keeps them for its whole life; it logs nothing above Information.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        if (options.LogToConsole && IsJson(options.LogFormat))
            builder.Logging.AddJsonConsole(c =>
            {
                c.UseUtcTimestamp = true;
                c.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                // A socket's scope would repeat on every line; the fields of each message are enough.
                c.IncludeScopes = false;
            });
        else if (options.LogToConsole) builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });

        using (var bootLogs = LoggerFactory.Create(l =>
               {
                   if (options.LogToConsole && IsJson(options.LogFormat)) l.AddJsonConsole(c => c.UseUtcTimestamp = true);
                   else if (options.LogToConsole) l.AddSimpleConsole(c => c.SingleLine = true);
               }))
        {
            var secrets = CipherSecrets.Resolve(options, bootLogs.CreateLogger("Vellora.Server"));
            builder.Services.AddVelloraServer(options, secrets);
            Health.ServerHealth.AddVelloraHealth(builder.Services);
            mode?.Invoke(builder);
            if (!options.HandleConsoleSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            configureServices?.Invoke(builder.Services);
            var app = builder.Build();

            RequestFailures.Use(app);
            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
            HttpEndpoints.Map(app);
            Health.ServerHealth.Map(app);
            Admin.AdminEndpoints.Map(app);
            Identity.IdentityEndpoint.Map(app);
            Ads.HouseAdsEndpoint.Map(app);
            Push.PushEndpoints.Map(app);
            SocketIoEndpoint.Map(app);

            // Sockets are closed before Kestrel drains requests.
            var connections = app.Services.GetRequiredService<ConnectionRegistry>();
            app.Lifetime.ApplicationStopping.Register(connections.CloseAll);

            try
            {
                // Open the database now, so a bad path or file fails the start rather than the first login.
                app.Services.GetRequiredService<SqliteDatabase>();
                app.Services.GetRequiredService<Identity.IdentityProvider>();
                await app.StartAsync().ConfigureAwait(false);
                var address = PickAddress(app.Services.GetRequiredService<IServer>());
                return new VelloraServer(app, address, secrets);
            }
            catch
            {
                // A port in use or a bad database path: release what was built before reporting.
                await app.DisposeAsync().ConfigureAwait(false);
                throw;
            }
        }
    }

    private static bool IsJson(string? format) => string.Equals(format?.Trim(), "json", StringComparison.OrdinalIgnoreCase);

    private static Uri PickAddress(IServer server)
    {
        var addresses = server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var first = addresses.Select(a => new Uri(a.Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1")
                .Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1")))
            .OrderBy(u => u.Host == "127.0.0.1" ? 0 : 1)
            .FirstOrDefault() ?? throw new InvalidOperationException("The server bound no address.");
        return new Uri(first.GetLeftPart(UriPartial.Authority) + "/");
    }

    /// <summary>Completes when the host shuts down (Ctrl+C for the stand-alone program).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) =>
        _app.WaitForShutdownAsync(cancellationToken);

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await _app.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
