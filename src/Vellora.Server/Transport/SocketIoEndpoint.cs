using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vellora.Server.Hosting;

namespace Vellora.Server.Transport;

/// <summary>"/socket.io/?EIO=4&amp;transport=websocket": the game socket. Polling is not offered.</summary>
public static class SocketIoEndpoint
{
    public const string Path = "/socket.io";

    public static void Map(WebApplication app)
    {
        var options = app.Services.GetRequiredService<ServerOptions>();
        var handler = app.Services.GetRequiredService<ISocketEventHandler>();
        var registry = app.Services.GetRequiredService<ConnectionRegistry>();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vellora.Server.Socket");
        var settings = new SocketIoConnection.Settings(options.PingIntervalMs, options.PingTimeoutMs,
            options.MaxPayloadBytes, options.SendQueueLimit);

        app.Map(Path, branch => branch.Run(async context =>
        {
            var query = context.Request.Query;
            if (query["EIO"] != "4")
            {
                await Reject(context, 5, "Unsupported protocol version");
                return;
            }
            if (query["transport"] != "websocket" || !context.WebSockets.IsWebSocketRequest)
            {
                await Reject(context, 0, "Transport unknown");
                return;
            }
            if (query.ContainsKey("sid"))
            {
                await Reject(context, 1, "Session ID unknown");
                return;
            }

            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var connection = new SocketIoConnection(socket, settings, handler, logger);
            registry.Add(connection);
            try
            {
                await connection.RunAsync();
            }
            finally
            {
                registry.Remove(connection);
            }
        }));
    }

    private static Task Reject(HttpContext context, int code, string message)
    {
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(new JsonObject { ["code"] = code, ["message"] = message }.ToJsonString());
    }
}
