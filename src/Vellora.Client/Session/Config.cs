using System.Text.Json.Nodes;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Session;

/// <summary>The start-up configuration record, built from the deciphered configuration response.</summary>
public sealed class Config
{
    public string host = "";
    public string port = "";
    public string proto = "http";
    public bool FRONTEND_LOG;
    public float av;
    public float iv;
    public bool avfd;
    public bool ivfd;
    public bool maintenance_flag;
    public string maintenance_msg = "";

    /// <summary>The stakes offered in the lobby; filled by <see cref="Vellora.Protocol.EventNames.TableList"/>, never read from the configuration.</summary>
    public List<double> tableList = [];

    public Config()
    {
    }

    public Config(JsonObject data)
    {
        var config = StartupConfigMessage.Read(data);
        host = config.Host;
        port = config.Port;
        proto = config.Proto;
        // An integer switch on purpose: 1 or "1" turns logging on, true does not.
        FRONTEND_LOG = config.FrontendLog == 1;
        av = config.AppVersion;
        iv = config.InstallVersion;
        avfd = config.ForceAppUpdate;
        ivfd = config.ForceInstallUpdate;
        maintenance_flag = config.Maintenance;
        maintenance_msg = config.MaintenanceMessage;
    }

    /// <summary>The game server's socket.io address: plain WebSocket only for "http" exactly.</summary>
    public string SocketAddress()
    {
        string scheme = proto == "http" ? "ws://" : "wss://";
        return scheme + host + ":" + port + "/socket.io/?EIO=4&transport=websocket";
    }
}
