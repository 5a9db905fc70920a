/*
 * Carries the start-up configuration between JSON and a typed, immutable record. Read and ToJson
 * share one set of key constants, so both directions use the same field names. Read passes its
 * values by position, and neighbouring parameters often share a type, so swapping two of them can
 * still compile and silently exchange their meanings.
 */
using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>
/// The start-up configuration fetched over HTTP before connecting: the game server's address,
/// the version gate ("av"/"iv" with their forced-update switches "avfd"/"ivfd"), maintenance and
/// the front-end log switch.
/// </summary>
public sealed record StartupConfigMessage(
    string Host,
    string Port,
    string Proto,
    int FrontendLog,
    float AppVersion,
    float InstallVersion,
    bool ForceAppUpdate,
    bool ForceInstallUpdate,
    bool Maintenance,
    string MaintenanceMessage)
{
    /// <summary>
    /// Read passes this as the fallback for "proto"; ToJson writes Proto as it stands and does not
    /// apply it.
    /// </summary>
    public const string DefaultProto = "http";

    private const string HostKey = "host";
    private const string PortKey = "port";
    private const string ProtoKey = "proto";
    private const string FrontendLogKey = "FRONTEND_LOG";
    /// <summary>
    /// Both versions are read as floats, so they order as decimals, not as dotted parts: 1.10
    /// equals 1.1 and ranks below 1.9.
    /// </summary>
    private const string AppVersionKey = "av";
    private const string InstallVersionKey = "iv";
    private const string ForceAppUpdateKey = "avfd";
    private const string ForceInstallUpdateKey = "ivfd";
    private const string MaintenanceKey = "maintenance_flag";
    private const string MaintenanceMessageKey = "maintenance_msg";

    /// <summary>The log switch is an integer on purpose: 1 or "1" turns logging on, true does not.</summary>
    public static StartupConfigMessage Read(JsonObject data) => new(
        JRUtility.STRING_ParseAndGetValue(data, HostKey, ""),
        JRUtility.STRING_ParseAndGetValue(data, PortKey, ""),
        JRUtility.STRING_ParseAndGetValue(data, ProtoKey, DefaultProto),
        JRUtility.INT_ParseAndGetValue(data, FrontendLogKey, 0),
        JRUtility.FLOAT_ParseAndGetValue(data, AppVersionKey, 0f),
        JRUtility.FLOAT_ParseAndGetValue(data, InstallVersionKey, 0f),
        JRUtility.BOOL_ParseAndGetValue(data, ForceAppUpdateKey, false),
        JRUtility.BOOL_ParseAndGetValue(data, ForceInstallUpdateKey, false),
        JRUtility.BOOL_ParseAndGetValue(data, MaintenanceKey, false),
        JRUtility.STRING_ParseAndGetValue(data, MaintenanceMessageKey, ""));

    /// <summary>
    /// Writes every field, defaults included: a message read without "proto" comes back out with
    /// "http". Each call builds a new object with no parent, so the caller can place it in a larger
    /// tree.
    /// </summary>
    public JsonObject ToJson() => new()
    {
        [HostKey] = Host,
        [PortKey] = Port,
        [ProtoKey] = Proto,
        [FrontendLogKey] = FrontendLog,
        [AppVersionKey] = AppVersion,
        [InstallVersionKey] = InstallVersion,
        [ForceAppUpdateKey] = ForceAppUpdate,
        [ForceInstallUpdateKey] = ForceInstallUpdate,
        [MaintenanceKey] = Maintenance,
        [MaintenanceMessageKey] = MaintenanceMessage,
    };
}
