/*
 * Checks how a server starts, what it answers over HTTP and where its settings come from. The
 * first two tests go through TestServer, which supplies the folder, key and IV. The tests on keys
 * and damaged files call VelloraServer.StartAsync themselves, because they must choose those
 * options or start twice on one folder. The settings test starts no server: it loads the options
 * from a temporary file, two environment variables and a command line, then compares them.
 */
using System.Text.Json.Nodes;
using Vellora.Server.Hosting;
using Vellora.Protocol;

namespace Vellora.Server.Tests.Http;

public class HostingTests
{
    [Fact]
    public async Task Health_answers_and_stop_releases_the_port()
    {
        var server = await TestServer.StartAsync();
        // Read into a local now, because the address is needed again after the server has been
        // disposed.
        var address = server.BaseAddress;
        using var http = new HttpClient();
        Assert.Equal("ok", await http.GetStringAsync(new Uri(address, "health")));
        Assert.Equal(new Uri(address, "config"), server.Server.ConfigAddress);

        // Disposed by hand instead of with await using, since the request below must run after the
        // stop. A refused connection reaches the caller as HttpRequestException.
        await server.DisposeAsync();
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync(new Uri(address, "health")));
    }

    [Fact]
    public async Task Config_deciphers_to_the_socket_address_and_the_gate()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MinAppVersion = 1.5f;
            o.ForceUpdate = true;
            o.MaintenanceFlag = true;
            o.MaintenanceMessage = "Back soon";
            o.FrontendLog = 1;
        });
        using var http = new HttpClient();
        var body = await http.GetStringAsync(server.Server.ConfigAddress);
        // The body is ciphertext, and it opens here because TestServer started the server with
        // this same key and IV.
        var config = JsonNode.Parse(new PayloadCipher(TestServer.Key, TestServer.Iv).Decrypt(body))!.AsObject();

        Assert.Equal("127.0.0.1", (string?)config["host"]);
        // The cast to string throws on a JSON number, so the port has to be sent as a string,
        // unlike FRONTEND_LOG and av below.
        Assert.Equal(server.BaseAddress.Port.ToString(), (string?)config["port"]);
        Assert.Equal("http", (string?)config["proto"]);
        Assert.Equal(1, (int?)config["FRONTEND_LOG"]);
        // 1.5 has an exact binary form, so it survives the trip through JSON text and can be
        // compared for equality.
        Assert.Equal(1.5f, (float?)config["av"]);
        Assert.True((bool?)config["avfd"]);
        Assert.True((bool?)config["maintenance_flag"]);
        Assert.Equal("Back soon", (string?)config["maintenance_msg"]);
    }

    [Fact]
    public async Task Without_a_configured_key_one_is_generated_kept_private_and_reused()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vellora-key-" + Guid.NewGuid().ToString("N"));
        // No key or IV is set, and the folder is not created here, so the start has to produce
        // both the secrets and the folder.
        var options = new ServerOptions { DatabasePath = Path.Combine(folder, "game.db"), LogToConsole = false };
        try
        {
            string key, iv;
            // The block ends the first server before the second opens the same database; key and
            // IV are copied out because they are compared afterwards.
            await using (var first = await VelloraServer.StartAsync(options))
            {
                key = first.CipherKey;
                iv = first.CipherIv;
            }
            Assert.Matches("^[A-Za-z0-9]{32}$", key);
            Assert.Matches("^[A-Za-z0-9]{16}$", iv);
            var file = CipherSecrets.FilePathFor(options.DatabasePath);
            // File.GetUnixFileMode is not supported on Windows. Elsewhere the comparison is exact,
            // so one extra group or other permission bit fails the test, as does a missing file.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

            // Declared inside the try, so this server is disposed before the finally block deletes
            // its folder.
            await using var second = await VelloraServer.StartAsync(options);
            Assert.Equal((key, iv), (second.CipherKey, second.CipherIv));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The first row has a key of 5 characters; the other two share a 16-character key and vary the
    /// IV, so a bad value in either setting must stop the start.
    /// </summary>
    [Theory]
    [InlineData("short", "fedcba9876543210")]
    [InlineData("0123456789abcdef", "")]
    [InlineData("0123456789abcdef", "tooshort")]
    public async Task A_bad_key_setting_stops_the_start_with_a_clear_error(string key, string iv)
    {
        var options = new ServerOptions
        {
            DatabasePath = Path.Combine(Path.GetTempPath(), "vellora-bad-" + Guid.NewGuid().ToString("N"), "x.db"),
            CipherKey = key,
            CipherIv = iv,
            LogToConsole = false,
        };
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => VelloraServer.StartAsync(options));
        // The match is case-sensitive: the message may be reworded as long as it keeps "cipher" in
        // lower case.
        Assert.Contains("cipher", error.Message);
    }

    [Fact]
    public async Task A_damaged_database_file_fails_the_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vellora-damaged-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "x.db");
            // 4096 letters do not begin with the SQLite file header, so SQLite rejects the file.
            // The key and IV are set so that the failure comes from the database.
            File.WriteAllText(path, new string('x', 4096));
            var options = new ServerOptions { DatabasePath = path, CipherKey = TestServer.Key, CipherIv = TestServer.Iv, LogToConsole = false };
            await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => VelloraServer.StartAsync(options));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Settings_come_from_file_environment_and_command_line_in_that_order()
    {
        var file = Path.GetTempFileName();
        // TurnSeconds is set only here and stays 7. RuleSet and Stakes give way to the
        // environment, DatabasePath to the command line. Stakes [1, 2] is replaced as a whole by
        // 10, 20, 30, not merged.
        File.WriteAllText(file, """{ "TurnSeconds": 7, "RuleSet": "classic", "Stakes": [1, 2], "DatabasePath": "a.db" }""");
        Environment.SetEnvironmentVariable("VELLORA_RULE_SET", "quick");
        Environment.SetEnvironmentVariable("VELLORA_STAKES", "10, 20, 30");
        try
        {
            var options = ServerSettings.Load(["--urls", "http://127.0.0.1:5080", "--database-path", "b.db", "--maintenance-flag", "true"], file);
            Assert.Equal(7, options.TurnSeconds);
            Assert.Equal("quick", options.RuleSet);
            Assert.Equal([10L, 20L, 30L], options.Stakes);
            Assert.Equal("b.db", options.DatabasePath);
            Assert.Equal("http://127.0.0.1:5080", options.Urls);
            Assert.True(options.MaintenanceFlag);
        }
        finally
        {
            // Environment variables belong to the whole process; null removes them so that later
            // tests do not load them.
            Environment.SetEnvironmentVariable("VELLORA_RULE_SET", null);
            Environment.SetEnvironmentVariable("VELLORA_STAKES", null);
            File.Delete(file);
        }
    }
}
