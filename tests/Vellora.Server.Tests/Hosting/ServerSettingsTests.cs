/*
 * Checks how server settings are gathered from a JSON file, the environment and the command line,
 * and how a refused one ends the program. Most refusals go through Program.RunAsync inside the
 * test process, with string writers in place of the console, so exit code and text can be compared
 * directly. Accepted settings go through ServerSettings.Load, and the resulting options are
 * inspected. The last test starts the built host as a process of its own. Settings files come from
 * the File helper, which writes into a temporary folder that Dispose deletes.
 */
using System.Diagnostics;
using Vellora.Server.Host;
using Vellora.Server.Hosting;

namespace Vellora.Server.Tests.Hosting;

public sealed class ServerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has a folder to
    /// itself and leaves nothing for the next one.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vellora-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Writes the text exactly as given, malformed JSON included, and returns the full path. The
    /// method's name hides System.IO.File inside this class, which is why the write below spells
    /// out the namespace.
    /// </summary>
    private string File(string json)
    {
        var path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".json");
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    [Theory]
    // where the value is given, its key there, the value, the setting the one line must name
    [InlineData("args", "--turn-seconds", "abc", "TurnSeconds")]
    [InlineData("args", "--turn-seconds", "-1", "TurnSeconds")]
    [InlineData("args", "--turn-seconds", "NaN", "TurnSeconds")]
    [InlineData("args", "--stakes", "100,lots", "Stakes")]
    [InlineData("args", "--stakes", "0,100", "Stakes")]
    [InlineData("args", "--stakes", "", "Stakes")] // an empty list replaces the default one, and is refused
    [InlineData("env", "VELLORA_STAKES", " , ", "Stakes")]
    [InlineData("args", "--rule-set", "turbo", "RuleSet")]
    [InlineData("args", "--max-players-per-table", "5", "MaxPlayersPerTable")]
    [InlineData("args", "--maintenance-flag", "maybe", "MaintenanceFlag")]
    [InlineData("args", "--ping-interval-ms", "0", "PingIntervalMs")]
    [InlineData("args", "--ping-interval-ms", "99999999999", "PingIntervalMs")]
    [InlineData("args", "--log-level", "Loud", "LogLevel")]
    [InlineData("args", "--public-port", "70000", "PublicPort")]
    [InlineData("env", "VELLORA_MISSED_TURNS_LIMIT", "0", "MissedTurnsLimit")]
    [InlineData("env", "VELLORA_BALANCE_PER_BOOT", "ten", "BalancePerBoot")]
    [InlineData("env", "VELLORA_CIPHER_KEY", "short-key", "CipherKey")]
    [InlineData("env", "VELLORA_CIPHER_IV", "0123456789abcdef", "CipherKey")] // a vector without its key
    [InlineData("file", "TurnSeconds", "\"soon\"", "TurnSeconds")]
    [InlineData("file", "Stakes", "[100, \"x\"]", "Stakes")]
    [InlineData("file", "StartingChips", "-5", "StartingChips")]
    [InlineData("args", "--postgres", "Host=127.0.0.1;Username=postgres;Password=pw-secret-1;Database=vellora", "Postgres")]
    [InlineData("env", "VELLORA_POSTGRES", "Host = = ;Password=pw-secret-1", "Postgres")]
    [InlineData("args", "--log-format", "xml", "LogFormat")]
    [InlineData("env", "VELLORA_ADMIN_SECRET", "short-admin", "AdminSecret")]
    [InlineData("args", "--admin-sign-in-attempts", "0", "AdminSignInAttempts")]
    [InlineData("args", "--metrics", "statsd", "Metrics")]
    [InlineData("args", "--metrics", "otlp", "OtlpEndpoint")] // OTLP without a collector's address
    public async Task A_bad_value_stops_with_one_line_naming_the_setting_and_exit_code_2(string where, string key, string value, string setting)
    {
        // All three sources start out valid and empty, and the switch puts the bad value into one
        // of them, so the refusal can only come from that source.
        var env = new Dictionary<string, string?>();
        string[] args = [];
        var file = File("{}");
        switch (where)
        {
            case "args": args = [key, value]; break;
            case "env": env[key] = value; break;
            // The value goes in as raw JSON, so a row brings its own quotes: "soon" arrives as a
            // string, while -5 arrives as a number.
            default: file = File($"{{ \"{key}\": {value} }}"); break;
        }
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = await Program.RunAsync(args, file, env, output, error);

        Assert.Equal(2, code);
        Assert.Equal("", output.ToString());
        // Dropping empty entries ignores the line's own ending, so a second line of text, such as
        // a stack trace, fails the test.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The name and the parenthesis after it are matched exactly. The setting named is not
        // always the one given: a vector alone is reported under CipherKey, and "otlp" without an
        // endpoint under OtlpEndpoint.
        Assert.StartsWith($"Setting {setting} (", line, StringComparison.Ordinal);
        // Messages may quote a refused value, but not for these three settings, whose values are
        // secrets that would end up in logs.
        if (setting == "CipherKey") Assert.DoesNotContain("short-key", line, StringComparison.Ordinal);
        if (setting == "Postgres") Assert.DoesNotContain("pw-secret", line, StringComparison.Ordinal);
        if (setting == "AdminSecret") Assert.DoesNotContain("short-admin", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{ \"TurnSeconds\": ")]
    [InlineData("[1, 2")]
    public async Task An_unreadable_settings_file_stops_with_one_line_naming_it(string json)
    {
        // Both texts break off early, one after a colon and one inside an array, so parsing fails
        // before any setting is looked at.
        var file = File(json);
        var error = new StringWriter();

        Assert.Equal(2, await Program.RunAsync([], file, new Dictionary<string, string?>(), TextWriter.Null, error));

        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(file, line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--turn-secnds", "5")]
    [InlineData("--turn-seconds-x=5", null)]
    public async Task A_mistyped_option_stops_with_one_line_naming_it(string option, string? value)
    {
        var error = new StringWriter();
        // A null value means the option stands alone and carries its value after an equals sign.
        string[] args = value is null ? [option] : [option, value];

        Assert.Equal(2, await Program.RunAsync(args, File("{}"), new Dictionary<string, string?>(), TextWriter.Null, error));

        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Only the part before the equals sign is named: "--turn-seconds-x=5" is reported as
        // "--turn-seconds-x".
        Assert.StartsWith($"Unknown setting {option.Split('=')[0]}:", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_form_of_a_name_binds_and_later_sources_win()
    {
        var file = File("""{ "TurnSeconds": 7, "Stakes": [1, 2, 3], "RuleSet": "classic", "BotFillSeconds": 3 }""");
        // The last two names share the prefix but belong to no server setting. They must be passed
        // over, whereas an unknown command-line option stops the program.
        var env = new Dictionary<string, string?>
        {
            ["VELLORA_TURN_SECONDS"] = "8",
            ["VELLORA_STAKES"] = "10, 20",
            ["VELLORA_CIPHER_KEY"] = "0123456789abcdef0123456789abcdef",
            ["VELLORA_CIPHER_IV"] = "fedcba9876543210",
            ["VELLORA_UNRELATED"] = "ignored",
            ["VELLORA_CONFIG_ADDRESS"] = "http://not-a-server-setting/", // the desktop's, not the server's
        };

        // Each argument uses another spelling: an equals sign, a separate value, a leading slash,
        // the property's own name, and underscores. The "1" must bind as true.
        var o = ServerSettings.Load(
            ["--turn-seconds=9", "--rule-set", "QUICK", "--force-update", "1", "/public-port", "8080", "--MaxImageSide", "512", "--frontend_log", "2"], file, env);

        Assert.Equal(9, o.TurnSeconds);
        Assert.Equal([10L, 20L], o.Stakes); // the shorter list replaces the file's, it does not merge into it
        Assert.Equal("QUICK", o.RuleSet);
        Assert.True(o.ForceUpdate);
        Assert.Equal(8080, o.PublicPort);
        Assert.Equal(512, o.MaxImageSide);
        Assert.Equal(2, o.FrontendLog);
        // Set in the file alone, so it shows that later sources replace single settings and not
        // the file as a whole.
        Assert.Equal(3, o.BotFillSeconds);
        Assert.Equal("0123456789abcdef0123456789abcdef", o.CipherKey);
        Assert.Equal(10, o.RoundStartSeconds); // untouched settings keep their defaults
    }

    [Fact]
    public void The_shipped_settings_file_gives_the_documented_defaults()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        // With no arguments and an empty environment, only the file and the built-in defaults can
        // supply values.
        var o = ServerSettings.Load([], shipped, new Dictionary<string, string?>());
        var defaults = new ServerOptions();

        Assert.Equal(defaults.Stakes, o.Stakes); // a list from the file replaces the default list, never extends it
        Assert.Equal(defaults.TurnSeconds, o.TurnSeconds);
        Assert.Equal(defaults.RuleSet, o.RuleSet);
        Assert.Equal(defaults.StartingChips, o.StartingChips);
        Assert.Equal("http://127.0.0.1:5080", o.Urls);
    }

    [Fact]
    public async Task The_server_program_itself_exits_2_with_one_line_and_no_stack_trace()
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 asks the system for any free port, so a server that did get as far as listening
        // would not collide with another.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Vellora.Server.Host.dll"), "--turn-seconds", "abc", "--urls", "http://127.0.0.1:0" })
            psi.ArgumentList.Add(a);
        // The child inherits this process's environment, where a leftover variable could change
        // which setting is refused. ToList takes a copy, because the loop removes entries from the
        // collection it is reading.
        foreach (var name in psi.Environment.Keys.Where(k => k.StartsWith("VELLORA_", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(name);
        using var process = Process.Start(psi)!;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Both streams are read before the wait begins, since a child that fills an unread pipe
        // blocks and never exits.
        var stderr = process.StandardError.ReadToEndAsync(limit.Token);
        var stdout = process.StandardOutput.ReadToEndAsync(limit.Token);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        finally
        {
            // Reached with a live process when the 60 seconds run out: the child is killed so that
            // it does not outlive the test, and the cancellation still fails it.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }

        Assert.Equal(2, process.ExitCode);
        Assert.Equal("", await stdout);
        var line = Assert.Single((await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("Setting TurnSeconds (--turn-seconds, VELLORA_TURN_SECONDS): \"abc\" is not a number.", line);
    }
}
