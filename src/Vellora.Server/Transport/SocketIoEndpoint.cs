/*
 * Serves the handshake of the game socket: checks the request, takes over its stream and hands it
 * to a connection until that ends. Map looks up the shared services once, then for every request
 * checks the query, asks the registry for a place and calls RunAsync. RunAsync upgrades the
 * stream, builds the sender, WebSocket and connection around it, and awaits the receive loop, so
 * the HTTP request lasts as long as the socket. Two pairs must stay balanced: TryAdmit with
 * Release, and Add with Remove.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vellora.Server.Hosting;

namespace Vellora.Server.Transport;

/// <summary>"/socket.io/?EIO=4&amp;transport=websocket": the game socket. Polling is not offered.</summary>
public static class SocketIoEndpoint
{
    /// <summary>
    /// Matched by whole path segments: "/socket.io/" gets here, "/socket.iox" does not.
    /// </summary>
    public const string Path = "/socket.io";

    private static readonly byte[] AcceptSuffix = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11"u8.ToArray();

    public static void Map(WebApplication app)
    {
        // A missing required service throws here, while routes are being mapped, not at the first
        // client.
        var options = app.Services.GetRequiredService<ServerOptions>();
        var handler = app.Services.GetRequiredService<ISocketEventHandler>();
        var registry = app.Services.GetRequiredService<ConnectionRegistry>();
        var wheel = app.Services.GetRequiredService<TimerWheel>();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vellora.Server.Socket");
        var settings = SettingsFrom(options);
        // Optional: with none registered this is null and the connection uses the shared pool.
        var receivePool = app.Services.GetService<System.Buffers.ArrayPool<byte>>();
        var budget = app.Services.GetRequiredService<FrameBudget>();
        var addressLog = app.Services.GetRequiredService<Limits.AddressLog>();

        app.Map(Path, branch => branch.Run(async context =>
        {
            var query = context.Request.Query;
            // A missing or repeated EIO is refused too, since two values do not equal the single
            // "4".
            if (query["EIO"] != "4")
            {
                await Reject(context, StatusCodes.Status400BadRequest, 5, "Unsupported protocol version");
                return;
            }
            if (query["transport"] != "websocket" || !context.WebSockets.IsWebSocketRequest)
            {
                await Reject(context, StatusCodes.Status400BadRequest, 0, "Transport unknown");
                return;
            }
            // Each socket starts a session with an id of its own, so a client naming an existing
            // one has nothing to resume.
            if (query.ContainsKey("sid"))
            {
                await Reject(context, StatusCodes.Status400BadRequest, 1, "Session ID unknown");
                return;
            }
            var address = context.Connection.RemoteIpAddress;
            // Asked only after the query checks, so a malformed request takes no place. Both
            // refusals return before the try below and so skip Release.
            switch (registry.TryAdmit(address))
            {
                case ConnectionRegistry.Admission.ServerFull:
                    logger.LogWarning("Socket refused: {Max} sockets open", options.MaxConnections);
                    Metrics.VelloraMetrics.RateLimitRefusals.Add(1, Metrics.VelloraMetrics.Tag("limit", "sockets-server"));
                    await Reject(context, StatusCodes.Status503ServiceUnavailable, 3, "Server full");
                    return;
                case ConnectionRegistry.Admission.AddressFull:
                    Metrics.VelloraMetrics.RateLimitRefusals.Add(1, Metrics.VelloraMetrics.Tag("limit", "sockets-address"));
                    await Reject(context, StatusCodes.Status429TooManyRequests, 3, "Too many connections from this address");
                    return;
            }
            try
            {
                // Must be awaited: the finally would otherwise give the place back while the
                // socket is still open. It also covers a failed upgrade.
                await RunAsync(context, settings, handler, registry, wheel, logger, receivePool, budget, addressLog.For(address));
            }
            finally
            {
                registry.Release(address);
            }
        }));
    }

    /// <summary>
    /// CloseGraceMs and PendingEventLimit are not taken from the options and keep their defaults,
    /// 2000 and 64; skipping them is why FrameTimeoutMs is passed by name.
    /// </summary>
    public static SocketIoConnection.Settings SettingsFrom(ServerOptions o) => new(o.PingIntervalMs, o.PingTimeoutMs,
        o.MaxPayloadBytes, o.SendQueueLimit, o.ConnectTimeoutMs, o.BadFrameLimit, FrameTimeoutMs: o.FrameTimeoutMs);

    private static async Task RunAsync(HttpContext context, SocketIoConnection.Settings settings, ISocketEventHandler handler,
        ConnectionRegistry registry, TimerWheel wheel, ILogger logger, System.Buffers.ArrayPool<byte>? receivePool, FrameBudget budget,
        Limits.AddressLog.Source addressLog)
    {
        var upgraded = await UpgradeAsync(context);
        // UpgradeAsync has already set the 400 status.
        if (upgraded is null) return;
        // A write that fails after the request has ended must not touch its recycled context.
        var ended = 0;
        // Shared by the sender's callback and the connection's own time-outs.
        void Abort()
        {
            if (Volatile.Read(ref ended) == 0) context.Abort();
        }
        // The WebSocket gets the wrapper, not the raw stream, and the sender is attached before
        // anything reads through it.
        var wire = new WireStream(upgraded);
        var sender = new FrameSender(upgraded, settings.SendQueueLimit, _ => Abort());
        wire.Attach(sender);
        // Zero turns off the framework's own keep-alive; the connection sends Engine.IO pings from
        // the timer wheel instead.
        var socket = System.Net.WebSockets.WebSocket.CreateFromStream(wire, new System.Net.WebSockets.WebSocketCreationOptions
        {
            IsServer = true,
            KeepAliveInterval = TimeSpan.Zero,
        });
        var connection = new SocketIoConnection(socket, sender, settings, handler, logger, wheel, Abort, budget, addressLog, receivePool)
        {
            RemoteAddress = context.Connection.RemoteIpAddress,
        };
        registry.Add(connection);
        try
        {
            await connection.RunAsync();
        }
        finally
        {
            // Set as soon as the connection has finished, before the request is allowed to
            // complete.
            Volatile.Write(ref ended, 1);
            registry.Remove(connection);
        }
    }

    /// <summary>
    /// The WebSocket handshake, done here rather than by the framework so the connection owns the
    /// upgraded stream: its frames go out through one writer and it reads with zero-byte reads.
    /// No extensions and no sub-protocol are offered.
    /// </summary>
    private static async Task<Stream?> UpgradeAsync(HttpContext context)
    {
        var upgrade = context.Features.Get<IHttpUpgradeFeature>();
        var key = context.Request.Headers["Sec-WebSocket-Key"].ToString();
        if (upgrade is not { IsUpgradableRequest: true } || !IsValidKey(key))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return null;
        }
        // These go out with the 101 response, so they must be set before the upgrade call.
        var headers = context.Response.Headers;
        headers.Connection = "Upgrade";
        headers.Upgrade = "websocket";
        headers["Sec-WebSocket-Accept"] = AcceptValue(key);
        return await upgrade.UpgradeAsync();
    }

    /// <summary>
    /// A key is 16 bytes in base64, which is 24 characters ending in "==". Length alone is not
    /// enough: 24 characters without padding decode to 18 bytes and are refused. A missing header
    /// reads as an empty string and fails on length.
    /// </summary>
    private static bool IsValidKey(string key)
    {
        Span<byte> decoded = stackalloc byte[24];
        return key.Length == 24 && Convert.TryFromBase64String(key, decoded, out var written) && written == 16;
    }

    /// <summary>
    /// Hashes the key as the text received, not its decoded bytes: 24 + 36 characters go in, and
    /// the 20-byte hash comes out as 28 characters of base64.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5350",
        Justification = "The WebSocket handshake is defined with SHA-1; it proves nothing secret.")]
    internal static string AcceptValue(string key)
    {
        var text = Encoding.ASCII.GetBytes(key).Concat(AcceptSuffix).ToArray();
        return Convert.ToBase64String(SHA1.HashData(text));
    }

    /// <summary>
    /// Answers as plain HTTP, so it only works before the upgrade. The body looks like
    /// {"code":0,"message":"Transport unknown"}; both admission refusals use code 3 and differ by
    /// status and message.
    /// </summary>
    private static Task Reject(HttpContext context, int status, int code, string message)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(new JsonObject { ["code"] = code, ["message"] = message }.ToJsonString());
    }
}
