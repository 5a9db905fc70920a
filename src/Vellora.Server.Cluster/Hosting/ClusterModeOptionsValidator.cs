/*
 * Checks the cluster settings as a whole and gathers each broken rule into one list, so an
 * operator sees several mistakes in a single result instead of one per start. The mode picks the
 * path: a node has its Redis, bank, address, ports, cluster id, pool, retry time and signing
 * secret checked, while an embedded server is only refused a bank setting it would not use.
 * CheckPostgres handles the bank's connection string and reports through the same local function
 * as the rest. Nothing connects to Redis or PostgreSQL here; text is parsed, and at most the
 * connection string's file is read.
 */
using System.Net;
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
            // The problem text is a fragment such as "is empty", written to follow the setting's
            // name.
            if (!RedisConfiguration.TryParse(options.Redis, out _, out var redisProblem))
                Fail(nameof(options.Redis), $"{redisProblem}: give host:port or a StackExchange.Redis configuration string of the Redis server in cluster mode (its text is not shown).");
            CheckPostgres(options, Fail);
            // Blank passes because SiloAddress() then falls back to loopback. The trim matches the
            // one there, so text accepted here also parses there.
            if (!string.IsNullOrWhiteSpace(options.ClusterAddress)
                && !(IPAddress.TryParse(options.ClusterAddress.Trim(), out var address) && !address.Equals(IPAddress.Any) && !address.Equals(IPAddress.IPv6Any)))
                Fail(nameof(options.ClusterAddress), $"must be an IP address of this machine that the other nodes reach (got \"{options.ClusterAddress}\"; 0.0.0.0 cannot be given to other nodes).");
            // An unset port is 0 and fails here: cluster mode has no default ports.
            if (options.SiloPort is < 1 or > 65535) Fail(nameof(options.SiloPort), $"must be a port from 1 to 65535 in cluster mode (got {options.SiloPort}).");
            // Equality is tested only once the gateway port is in range: 0 and 0 give two range
            // failures, 7000 and 7000 give just the "must differ" one.
            if (options.GatewayPort is < 1 or > 65535) Fail(nameof(options.GatewayPort), $"must be a port from 1 to 65535 in cluster mode (got {options.GatewayPort}).");
            else if (options.GatewayPort == options.SiloPort) Fail(nameof(options.GatewayPort), "must differ from the silo port.");
            // Tested untrimmed, so a space at either end fails too.
            if (string.IsNullOrWhiteSpace(options.ClusterId) || options.ClusterId.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')))
                Fail(nameof(options.ClusterId), $"must be letters, digits, '-', '_' or '.' in cluster mode (got \"{options.ClusterId}\").");
            if (options.PostgresPoolSize is < 2 or > 1000)
                Fail(nameof(options.PostgresPoolSize), $"must be from 2 to 1000 connections (got {options.PostgresPoolSize}).");
            // Written as a negated range so that NaN, which fails every comparison, is refused as
            // well; TimeSpan.FromSeconds would throw on it in JournalSettler.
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
        else if (!string.IsNullOrEmpty(options.PostgresFile))
        {
            Fail(nameof(options.PostgresFile), "names the bank of cluster mode (--cluster-mode orleans): the embedded server keeps accounts, buddies and leaderboards in its SQLite file. Leave it empty.");
        }
        else if (!string.IsNullOrEmpty(options.Postgres))
        {
            Fail(nameof(options.Postgres), PostgresDatabase.IsValidConnectionString(options.Postgres)
                ? "is the bank of cluster mode (--cluster-mode orleans): the embedded server keeps accounts, buddies and leaderboards in its SQLite file. Leave it empty."
                : "is not a PostgreSQL connection string (its text is not shown).");
        }

        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }

    /// <summary>
    /// Adds at most one failure, since each later check needs the one before it to have passed.
    /// </summary>
    private static void CheckPostgres(ClusterModeOptions options, Action<string, string> fail)
    {
        var inline = !string.IsNullOrWhiteSpace(options.Postgres);
        var inFile = !string.IsNullOrWhiteSpace(options.PostgresFile);
        if (inline && inFile)
        {
            fail(nameof(options.PostgresFile), "give the PostgreSQL connection string once: in a file or as Postgres, not both.");
            return;
        }
        string text;
        try
        {
            text = options.PostgresConnectionString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Gives only the exception's type.
            fail(nameof(options.PostgresFile), $"the file {options.PostgresFile} cannot be read ({e.GetType().Name}).");
            return;
        }
        // Blames the setting the text came from; with neither given, that is Postgres.
        var setting = inFile ? nameof(options.PostgresFile) : nameof(options.Postgres);
        if (string.IsNullOrWhiteSpace(text))
            fail(setting, inFile ? "the file holds no PostgreSQL connection string." : "must be the PostgreSQL connection string in cluster mode (or give PostgresFile).");
        else if (!PostgresDatabase.IsValidConnectionString(text))
            fail(setting, "is not a PostgreSQL connection string (its text is not shown).");
    }
}
