using Vellora.Server.Cluster;
using Vellora.Server.Host;
using Vellora.Server.Hosting;

namespace Vellora.Cluster.Tests.Hosting;

/// <summary>The cluster's settings as the stand-alone program reads them beside the server's.</summary>
public sealed class ClusterSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vellora-cluster-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string File(string json)
    {
        var path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".json");
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    private ServerSettings Read(string[] args) =>
        ServerSettings.Read(args, File("{}"), new Dictionary<string, string?>(), typeof(ServerOptions), typeof(ClusterModeOptions));

    private static readonly string[] ClusterFlags =
        ["--cluster-mode", "orleans", "--redis", "127.0.0.1:6379", "--postgres", "Host=127.0.0.1;Password=hunter2-secret",
         "--silo-port", "11111", "--gateway-port", "30000", "--cluster-id", "c1", "--identity-secret", "shared-identity-secret-0",
         "--journal-retry-seconds", "5"];

    [Theory]
    // a cluster flag replaced by a bad value, the setting the one line must name
    [InlineData("--cluster-mode", "swarm", "ClusterMode")]
    [InlineData("--redis", "127.0.0.1", "Redis")]
    [InlineData("--redis", "127.0.0.1:6379,password=x", "Redis")]
    [InlineData("--postgres", " ", "Postgres")]
    [InlineData("--silo-port", "0", "SiloPort")]
    [InlineData("--gateway-port", "11111", "GatewayPort")]
    [InlineData("--cluster-id", "a b", "ClusterId")]
    [InlineData("--identity-secret", "", "IdentitySecret")]
    [InlineData("--identity-secret", "too-short", "IdentitySecret")]
    [InlineData("--journal-retry-seconds", "0", "JournalRetrySeconds")]
    public async Task A_bad_cluster_flag_stops_with_one_line_naming_it_and_never_shows_the_database_password(
        string flag, string value, string setting)
    {
        var args = ClusterFlags.ToArray();
        args[Array.IndexOf(args, flag) + 1] = value;
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = await Program.RunAsync(args, File("{}"), new Dictionary<string, string?>(), output, error);

        Assert.Equal(2, code);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Setting {setting} (", line, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", error.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("too-short", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_cluster_flags_bind_and_the_default_stays_embedded()
    {
        var cluster = Read(ClusterFlags).Bind<ClusterModeOptions>();
        Assert.True(cluster.IsNode);
        Assert.Equal(("127.0.0.1", 6379), RedisEndpoint.TryParse(cluster.Redis, out var redis) ? redis : default);
        Assert.Equal((11111, 30000, "c1"), (cluster.SiloPort, cluster.GatewayPort, cluster.ClusterId));
        Assert.Equal("shared-identity-secret-0", Read(ClusterFlags).Bind<ServerOptions>().IdentitySecret);

        var embedded = Read([]).Bind<ClusterModeOptions>();
        Assert.True(embedded.IsEmbedded);
        Assert.False(embedded.IsNode);
    }
}
