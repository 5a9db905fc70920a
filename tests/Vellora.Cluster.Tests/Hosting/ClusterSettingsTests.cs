/*
 * Checks how command-line flags, environment values and files become cluster options, without
 * starting a cluster. ClusterFlags is the valid baseline: the tests bind it as it stands, spoil
 * one value, or swap the way the PostgreSQL string is given. Refusals are checked both through
 * Program.RunAsync, for exit code and printed line, and through the binding itself, for the
 * exception. In both, the message must name the setting and keep the password out.
 */
using Vellora.Server.Cluster;
using Vellora.Server.Host;
using Vellora.Server.Hosting;

namespace Vellora.Cluster.Tests.Hosting;

/// <summary>The cluster's settings as the stand-alone program reads them beside the server's.</summary>
public sealed class ClusterSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vellora-cluster-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// This method's name hides System.IO.File within the class, which is why the real one is
    /// written out in full. A fresh GUID per call lets one test write several settings files into
    /// the shared folder.
    /// </summary>
    private string File(string json)
    {
        var path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".json");
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// An empty settings file and an empty environment leave the arguments as the only input, so a
    /// result cannot depend on the machine running the test.
    /// </summary>
    private ServerSettings Read(string[] args) =>
        ServerSettings.Read(args, File("{}"), new Dictionary<string, string?>(), typeof(ServerOptions), typeof(ClusterModeOptions));

    /// <summary>
    /// Names and values alternate strictly, because the tests find a flag by its name and take the
    /// next entry as its value. The password holds the marker "hunter2", which later assertions
    /// search for.
    /// </summary>
    private static readonly string[] ClusterFlags =
        ["--cluster-mode", "orleans", "--redis", "127.0.0.1:6379", "--postgres", "Host=127.0.0.1;Password=hunter2-secret",
         "--silo-port", "11111", "--gateway-port", "30000", "--cluster-id", "c1", "--identity-secret", "shared-identity-secret-0",
         "--journal-retry-seconds", "5", "--cluster-address", "127.0.0.1", "--postgres-pool-size", "50"];

    /// <summary>
    /// Each row spoils one value and leaves the rest valid. Some values are bad only beside another
    /// flag: gateway port 11111 is a legal port, but it equals the silo port in ClusterFlags.
    /// </summary>
    [Theory]
    // a cluster flag replaced by a bad value, the setting the one line must name
    [InlineData("--cluster-mode", "swarm", "ClusterMode")]
    [InlineData("--redis", " ", "Redis")]
    [InlineData("--redis", "127.0.0.1:6379,password=hunter2-secret,no-such-option=1", "Redis")]
    [InlineData("--cluster-address", "node-a.example", "ClusterAddress")]
    [InlineData("--cluster-address", "0.0.0.0", "ClusterAddress")]
    [InlineData("--postgres", " ", "Postgres")]
    [InlineData("--silo-port", "0", "SiloPort")]
    [InlineData("--gateway-port", "11111", "GatewayPort")]
    [InlineData("--cluster-id", "a b", "ClusterId")]
    [InlineData("--identity-secret", "", "IdentitySecret")]
    [InlineData("--identity-secret", "too-short", "IdentitySecret")]
    [InlineData("--journal-retry-seconds", "0", "JournalRetrySeconds")]
    [InlineData("--postgres-pool-size", "1", "PostgresPoolSize")]
    public async Task A_bad_cluster_flag_stops_with_one_line_naming_it_and_never_shows_the_database_password(
        string flag, string value, string setting)
    {
        // The copy matters: ClusterFlags is static, so writing into it would carry one row's bad
        // value into the other tests.
        var args = ClusterFlags.ToArray();
        args[Array.IndexOf(args, flag) + 1] = value;
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = await Program.RunAsync(args, File("{}"), new Dictionary<string, string?>(), output, error);

        Assert.Equal(2, code);
        // Removing empty entries drops the piece after the final newline, so Single fails only
        // when there is no line or more than one.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Setting {setting} (", line, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", error.ToString(), StringComparison.Ordinal);
        // The rejected identity secret is itself confidential, so the refusal may name the setting
        // but not repeat its value.
        Assert.DoesNotContain("too-short", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_cluster_flags_bind_and_the_default_stays_embedded()
    {
        var cluster = Read(ClusterFlags).Bind<ClusterModeOptions>();
        Assert.True(cluster.IsNode);
        Assert.True(RedisConfiguration.TryParse(cluster.Redis, out var redis, out _));
        Assert.Equal("127.0.0.1:6379", RedisConfiguration.Describe(redis));
        Assert.Equal((11111, 30000, "c1"), (cluster.SiloPort, cluster.GatewayPort, cluster.ClusterId));
        Assert.Equal(System.Net.IPAddress.Loopback, cluster.SiloAddress());
        // The identity secret is bound from ServerOptions, not ClusterModeOptions; Read passes
        // both types, so the one flag list can serve both.
        Assert.Equal("shared-identity-secret-0", Read(ClusterFlags).Bind<ServerOptions>().IdentitySecret);

        var embedded = Read([]).Bind<ClusterModeOptions>();
        Assert.True(embedded.IsEmbedded);
        Assert.False(embedded.IsNode);
        Assert.Equal(System.Net.IPAddress.Loopback, embedded.SiloAddress());
    }

    [Fact]
    public void Redis_takes_a_configuration_string_of_several_endpoints_with_a_password_and_tls_and_shows_only_the_endpoints()
    {
        Assert.True(RedisConfiguration.TryParse("10.9.0.2:6379,10.9.0.3:6380,password=hunter2-secret,ssl=true,user=node", out var redis, out _));
        // AbortOnConnectFail is expected to be false although the string does not mention it, so
        // this pins a value that TryParse has to settle.
        Assert.Equal(("hunter2-secret", true, "node", false), (redis.Password, redis.Ssl, redis.User, redis.AbortOnConnectFail));
        Assert.Equal("10.9.0.2:6379,10.9.0.3:6380", RedisConfiguration.Describe(redis));
    }

    // How the connection string is given: flag, environment, file; the line a refusal gives, if any.
    [Theory]
    [InlineData("flag", null)]
    [InlineData("environment", null)]
    [InlineData("file", null)]
    [InlineData("file and flag", "Setting PostgresFile (")]
    [InlineData("missing file", "Setting PostgresFile (")]
    [InlineData("empty file", "Setting PostgresFile (")]
    public void The_PostgreSQL_string_comes_from_the_flag_the_environment_or_a_file_and_is_never_shown(string how, string? refusal)
    {
        const string bank = "Host=10.9.0.2;Username=vellora;Password=hunter2-secret;Database=vellora";
        var args = ClusterFlags.ToList();
        var at = args.IndexOf("--postgres");
        // Takes out the flag and its value, indexes 4 and 5, so that each case below starts with
        // no PostgreSQL string at all.
        args.RemoveRange(at, 2);
        var environment = new Dictionary<string, string?>();
        // Only a path so far. The "missing file" case relies on nothing being written there, which
        // holds because xUnit builds a new instance, and so a new folder, for each row.
        var file = Path.Combine(_folder, "postgres.secret");
        switch (how)
        {
            case "flag":
                args.AddRange(["--postgres", bank]);
                break;
            case "environment":
                environment["VELLORA_POSTGRES"] = bank;
                break;
            case "file" or "file and flag":
                // The trailing newline is deliberate: the result must equal the string without it,
                // so reading the file has to trim the line end.
                System.IO.File.WriteAllText(file, bank + "\n");
                args.AddRange(["--postgres-file", file]);
                if (how == "file and flag") args.AddRange(["--postgres", bank]);
                break;
            case "missing file":
                args.AddRange(["--postgres-file", file]);
                break;
            case "empty file":
                System.IO.File.WriteAllText(file, "");
                args.AddRange(["--postgres-file", file]);
                break;
        }
        var settings = ServerSettings.Read([.. args], File("{}"), environment, typeof(ServerOptions), typeof(ClusterModeOptions));
        // The server options are bound first because the cluster validator takes them as its
        // input.
        var server = settings.Bind<ServerOptions>();
        if (refusal is null)
        {
            Assert.Equal(bank, settings.Bind(new ClusterModeOptionsValidator(server)).PostgresConnectionString());
            return;
        }
        var e = Assert.Throws<InvalidSettingException>(() => settings.Bind(new ClusterModeOptionsValidator(server)));
        Assert.StartsWith(refusal, e.Message, StringComparison.Ordinal);
        // This bites in the "file and flag" case, where the password really is among the inputs;
        // the missing and empty files never held it.
        Assert.DoesNotContain("hunter2", e.Message, StringComparison.Ordinal);
    }
}
