namespace Vellora.Server.Hosting;

/// <summary>The two ways the server runs: one process on its own, or one node of a cluster.</summary>
public static class ServerModes
{
    public const string Embedded = "embedded";
    public const string Orleans = "orleans";

    /// <summary>An empty mode is the default one.</summary>
    public static bool IsEmbedded(string? mode) =>
        string.IsNullOrWhiteSpace(mode) || string.Equals(mode.Trim(), Embedded, StringComparison.OrdinalIgnoreCase);

    public static bool IsCluster(string? mode) => string.Equals(mode?.Trim(), Orleans, StringComparison.OrdinalIgnoreCase);
}
