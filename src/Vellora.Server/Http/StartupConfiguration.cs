using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Vellora.Server.Hosting;

namespace Vellora.Server.Http;

/// <summary>The start-up configuration record the client fetches before it connects.</summary>
public static class StartupConfiguration
{
    /// <summary>
    /// The socket address is where this request arrived (or the public host/port when set), so a
    /// server bound to port 0 still names its real port. "proto" "http" means a plain WebSocket.
    /// </summary>
    public static JsonObject Build(ServerOptions options, ConnectionInfo connection, bool isHttps) => new()
    {
        ["host"] = options.PublicHost.Length > 0 ? options.PublicHost : HostText(connection.LocalIpAddress),
        ["port"] = (options.PublicPort > 0 ? options.PublicPort : connection.LocalPort).ToString(),
        ["proto"] = isHttps ? "https" : "http",
        ["FRONTEND_LOG"] = options.FrontendLog,
        ["av"] = options.MinAppVersion,
        ["iv"] = options.MinAppVersion,
        ["avfd"] = options.ForceUpdate,
        ["ivfd"] = options.ForceUpdate,
        ["maintenance_flag"] = options.MaintenanceFlag,
        ["maintenance_msg"] = options.MaintenanceMessage,
    };

    private static string HostText(IPAddress? address)
    {
        if (address is null) return "127.0.0.1";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
    }
}
