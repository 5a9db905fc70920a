using Vellora.Server.Hosting;

namespace Vellora.Server.Cluster;

/// <summary>
/// The cluster's settings, with their defaults: whether the server runs as one node of a cluster,
/// and where that node finds the others and the bank they share. Bound beside
/// <see cref="ServerOptions"/> from the same sources and names; <see cref="ClusterModeOptionsValidator"/>
/// says what each must be. The embedded default needs none of them.
/// </summary>
public sealed class ClusterModeOptions
{
    /// <summary>One process on its own with its SQLite file: the default.</summary>
    public const string Embedded = "embedded";

    /// <summary>One node of a cluster (Orleans, Redis, PostgreSQL).</summary>
    public const string Orleans = "orleans";

    /// <summary>
    /// The Orleans service id of the cluster: its grain state, reminders and membership are kept
    /// under it in Redis, so it names the cluster id too, and two clusters sharing a Redis never
    /// read each other's tables or players.
    /// </summary>
    public static string ServiceIdOf(string clusterId) => "vellora-" + clusterId.Trim();

    /// <summary>"embedded" (one process, SQLite; the default) or "orleans" (a node of a cluster).</summary>
    public string ClusterMode { get; set; } = Embedded;
    /// <summary>
    /// The Redis that holds membership, grain state and reminders: host:port, or a StackExchange.Redis
    /// configuration string ("redis1:6379,redis2:6379,password=…,ssl=true"). Never shown beyond its endpoints.
    /// </summary>
    public string Redis { get; set; } = "";
    /// <summary>
    /// The PostgreSQL connection string of the bank every node shares (accounts, chip ledger, round
    /// settlements). A secret: never logged or shown. Best given as VELLORA_POSTGRES or through
    /// <see cref="PostgresFile"/>, where <c>ps</c> does not show it.
    /// </summary>
    public string Postgres { get; set; } = "";
    /// <summary>
    /// The most connections this node opens to PostgreSQL (its pool; over a connection string's own
    /// Maximum Pool Size). Every node's pool must fit in PostgreSQL's max_connections together: a
    /// node whose pool alone does not fit refuses to start, one that fits only beside fewer nodes warns.
    /// </summary>
    public int PostgresPoolSize { get; set; } = 50;
    /// <summary>A file that holds the PostgreSQL connection string (its first line), instead of <see cref="Postgres"/>.</summary>
    public string PostgresFile { get; set; } = "";
    /// <summary>
    /// The IP address the node's silo and gateway listen on and give the other nodes; loopback when
    /// empty (every node on one machine). Each node its own, reachable from every other node.
    /// </summary>
    public string ClusterAddress { get; set; } = "";
    /// <summary>Port the node talks to the other nodes on.</summary>
    public int SiloPort { get; set; }
    /// <summary>Port cluster clients connect to.</summary>
    public int GatewayPort { get; set; }
    /// <summary>Nodes with the same cluster id form one cluster.</summary>
    public string ClusterId { get; set; } = "";
    /// <summary>
    /// Seconds between two tries to pay the rounds this node kept in its settlement journal (the
    /// file named after its database, <c>DATABASE.settlements.journal</c>) while PostgreSQL was out of reach.
    /// </summary>
    public double JournalRetrySeconds { get; set; } = 5;

    /// <summary>The connection string, from <see cref="Postgres"/> or else <see cref="PostgresFile"/>; throws IOException when the file cannot be read.</summary>
    public string PostgresConnectionString() =>
        !string.IsNullOrWhiteSpace(Postgres) || string.IsNullOrWhiteSpace(PostgresFile)
            ? Postgres
            : File.ReadLines(PostgresFile).FirstOrDefault()?.Trim() ?? "";

    /// <summary>The address the silo and gateway use; loopback when none is given.</summary>
    public System.Net.IPAddress SiloAddress() =>
        string.IsNullOrWhiteSpace(ClusterAddress) ? System.Net.IPAddress.Loopback : System.Net.IPAddress.Parse(ClusterAddress.Trim());

    /// <summary>True in cluster mode; an empty mode is the embedded default.</summary>
    public bool IsNode => string.Equals(ClusterMode?.Trim(), Orleans, StringComparison.OrdinalIgnoreCase);

    public bool IsEmbedded => string.IsNullOrWhiteSpace(ClusterMode) || string.Equals(ClusterMode.Trim(), Embedded, StringComparison.OrdinalIgnoreCase);
}
