namespace Vellora.Server.Cluster;

/// <summary>Where one node finds the cluster: the Redis of membership, state and reminders, its own ports, the cluster's id.</summary>
public sealed record ClusterNodeSettings(string RedisHost, int RedisPort, int SiloPort, int GatewayPort, string ClusterId)
{
    /// <summary>Every node of every cluster of this game shares it; the cluster id tells clusters apart.</summary>
    public string ServiceId { get; init; } = "vellora";
}
