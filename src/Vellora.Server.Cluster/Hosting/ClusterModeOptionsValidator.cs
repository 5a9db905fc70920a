using Microsoft.Extensions.Options;
using Vellora.Server.Cluster.Postgres;
using Vellora.Server.Hosting;

namespace Vellora.Server.Cluster;

/// <summary>
/// What the cluster settings must be for a node to join its cluster, and that an embedded server
/// is not given the cluster's bank. The connection string may carry a password: named, never shown.
/// </summary>
/// <param name="server">The server's own settings: every node must sign sign-in tokens alike.</param>
public sealed class ClusterModeOptionsValidator(ServerOptions server) : IValidateOptions<ClusterModeOptions>
{
    public ValidateOptionsResult Validate(string? name, ClusterModeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var failures = new List<string>();
        void Fail(string setting, string requirement) => failures.Add($"{ServerSettings.Describe(setting)}: {requirement}");

        if (options.IsNode)
        {
            if (!RedisEndpoint.TryParse(options.Redis, out _))
                Fail(nameof(options.Redis), $"must be host:port of the Redis server in cluster mode (got \"{options.Redis}\").");
            if (string.IsNullOrWhiteSpace(options.Postgres))
                Fail(nameof(options.Postgres), "must be the PostgreSQL connection string in cluster mode.");
            else if (!PostgresDatabase.IsValidConnectionString(options.Postgres))
                Fail(nameof(options.Postgres), "is not a PostgreSQL connection string (its text is not shown).");
            if (options.SiloPort is < 1 or > 65535) Fail(nameof(options.SiloPort), $"must be a port from 1 to 65535 in cluster mode (got {options.SiloPort}).");
            if (options.GatewayPort is < 1 or > 65535) Fail(nameof(options.GatewayPort), $"must be a port from 1 to 65535 in cluster mode (got {options.GatewayPort}).");
            else if (options.GatewayPort == options.SiloPort) Fail(nameof(options.GatewayPort), "must differ from the silo port.");
            if (string.IsNullOrWhiteSpace(options.ClusterId) || options.ClusterId.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')))
                Fail(nameof(options.ClusterId), $"must be letters, digits, '-', '_' or '.' in cluster mode (got \"{options.ClusterId}\").");
            if (!(options.JournalRetrySeconds is >= 0.1 and <= 3600))
                Fail(nameof(options.JournalRetrySeconds), $"must be from 0.1 to 3600 seconds (got {options.JournalRetrySeconds}).");
            // A token one node signs, any other must verify: a key generated per node would refuse them.
            if (string.IsNullOrEmpty(server.IdentitySecret))
                Fail(nameof(server.IdentitySecret), "must be set in cluster mode, the same on every node (it signs the sign-in tokens every node checks).");
        }
        else if (!options.IsEmbedded)
        {
            Fail(nameof(options.ClusterMode), $"must be {ClusterModeOptions.Embedded} or {ClusterModeOptions.Orleans} (got \"{options.ClusterMode}\").");
        }
        else if (!string.IsNullOrEmpty(options.Postgres))
        {
            Fail(nameof(options.Postgres), PostgresDatabase.IsValidConnectionString(options.Postgres)
                ? "is the bank of cluster mode (--cluster-mode orleans): the embedded server keeps accounts, buddies and leaderboards in its SQLite file. Leave it empty."
                : "is not a PostgreSQL connection string (its text is not shown).");
        }

        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }
}
