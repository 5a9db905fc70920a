using System.Text.Json.Nodes;
using Vellora.Protocol;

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

    /// <summary>The stakes offered in the lobby; filled by "tableList", never read from the configuration.</summary>
    public List<double> tableList = [];

    public Config()
    {
    }

    public Config(JsonObject data)
    {
        host = JRUtility.STRING_ParseAndGetValue(data, "host", "");
        port = JRUtility.STRING_ParseAndGetValue(data, "port", "");
        proto = JRUtility.STRING_ParseAndGetValue(data, "proto", "http");
        // An integer switch on purpose: 1 or "1" turns logging on, true does not.
        FRONTEND_LOG = JRUtility.INT_ParseAndGetValue(data, "FRONTEND_LOG", 0) == 1;
        av = JRUtility.FLOAT_ParseAndGetValue(data, "av", 0f);
        iv = JRUtility.FLOAT_ParseAndGetValue(data, "iv", 0f);
        avfd = JRUtility.BOOL_ParseAndGetValue(data, "avfd", false);
        ivfd = JRUtility.BOOL_ParseAndGetValue(data, "ivfd", false);
        maintenance_flag = JRUtility.BOOL_ParseAndGetValue(data, "maintenance_flag", false);
        maintenance_msg = JRUtility.STRING_ParseAndGetValue(data, "maintenance_msg", "");
    }

    /// <summary>The game server's socket.io address: plain WebSocket only for "http" exactly.</summary>
    public string SocketAddress()
    {
        string scheme = proto == "http" ? "ws://" : "wss://";
        return scheme + host + ":" + port + "/socket.io/?EIO=4&transport=websocket";
    }
}
