using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Vellora.Protocol.Messages;
using Vellora.Server.Hosting;

namespace Vellora.Server.Http;

/// <summary>The start-up configuration record the client fetches before it connects.</summary>
public static class StartupConfiguration
{
    /// <summary>
    /// The socket address is where this request arrived (or the public host/port when set), so a
    /// server bound to port 0 still names its real port. "proto" "http" means a plain WebSocket.
    /// </summary>
    public static JsonObject Build(ServerOptions options, ConnectionInfo connection, bool isHttps) => new StartupConfigMessage(
        options.PublicHost.Length > 0 ? options.PublicHost : HostText(connection.LocalIpAddress),
        (options.PublicPort > 0 ? options.PublicPort : connection.LocalPort).ToString(),
        isHttps ? "https" : StartupConfigMessage.DefaultProto,
        options.FrontendLog,
        options.MinAppVersion,
        options.MinAppVersion,
        options.ForceUpdate,
        options.ForceUpdate,
        options.MaintenanceFlag,
        options.MaintenanceMessage).ToJson();

    private static string HostText(IPAddress? address)
    {
        if (address is null) return "127.0.0.1";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
    }
}
