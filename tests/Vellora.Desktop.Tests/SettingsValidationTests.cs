/*
 * Follows client settings from file, environment and arguments through Program.Run to the point
 * where the game would start. Run takes the settings path, the variable lookup, both writers and
 * the play callback as parameters, so most cases run in-process without a window. Bad values must
 * end in exit code 2 and one error line, while good ones must reach the callback. The last test
 * starts the built game as a process to see the same refusal from outside.
 */
using System.Diagnostics;
using Vellora.Client.Services;

namespace Vellora.Desktop.Tests;

public sealed class SettingsValidationTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vellora-client-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Wraps the given JSON in the Client section and returns the path of a new file. The random
    /// name lets one test call this more than once, and Dispose removes the files with their
    /// folder.
    /// </summary>
    private string File(string clientJson)
    {
        var path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".json");
        System.IO.File.WriteAllText(path, $$"""{ "Client": {{clientJson}} }""");
        return path;
    }

    /// <summary>
    /// The play callback for the refused cases: it throws if Run gets as far as starting the game.
    /// </summary>
    private static int NotPlayed(DesktopOptions o, ClientConfig s) => throw new InvalidOperationException("the game must not start");

    [Theory]
    // where the value is given, its key there, the value, the text that must name the setting
    [InlineData("env", "VELLORA_CIPHER_KEY", "short-key", "Setting Client:CipherKey (VELLORA_CIPHER_KEY)")]
    [InlineData("env", "VELLORA_CIPHER_IV", "123", "Setting Client:CipherIv (VELLORA_CIPHER_IV)")]
    [InlineData("env", "VELLORA_CONFIG_ADDRESS", "not a url", "Setting Client:ConfigAddress (VELLORA_CONFIG_ADDRESS)")]
    [InlineData("env", "VELLORA_IMAGE_SERVER", "ftp://host/images/", "Setting Client:ImageServerBase (VELLORA_IMAGE_SERVER)")]
    [InlineData("env", "VELLORA_INTERNET_CHECK_URL", "/health", "Setting Client:InternetCheckUrl (VELLORA_INTERNET_CHECK_URL)")]
    [InlineData("file", "PrivacyPolicyUrl", "file:///etc/passwd", "Setting Client:PrivacyPolicyUrl")]
    [InlineData("file", "AndroidAppLink", "javascript:alert(1)", "Setting Client:AndroidAppLink")]
    [InlineData("file", "CipherKey", "0123456789", "Setting Client:CipherKey (VELLORA_CIPHER_KEY)")]
    [InlineData("env", "VELLORA_MAX_INBOUND_MESSAGE_BYTES", "lots", "Setting Client:MaxInboundMessageBytes (VELLORA_MAX_INBOUND_MESSAGE_BYTES)")]
    [InlineData("file", "MaxInboundMessageBytes", "0", "Setting Client:MaxInboundMessageBytes (VELLORA_MAX_INBOUND_MESSAGE_BYTES)")]
    [InlineData("env", "VELLORA_FRAME_RATE", "5", "Setting Client:FrameRate (VELLORA_FRAME_RATE)")]
    [InlineData("file", "FrameRate", "fast", "Setting Client:FrameRate (VELLORA_FRAME_RATE)")]
    [InlineData("env", "VELLORA_COLOUR_BLIND_MARKS", "maybe", "Setting Client:ColourBlindMarks (VELLORA_COLOUR_BLIND_MARKS)")]
    [InlineData("file", "RewardPriority", "Loud", "Setting Client:RewardPriority")]
    [InlineData("args", "--server", "ftp://host/config", "--server")]
    [InlineData("args", "--fast", null, "--fast")]
    public void A_bad_value_stops_with_one_line_naming_the_setting_and_exit_code_2(string where, string key, string? value, string naming)
    {
        var env = new Dictionary<string, string?>();
        var args = new List<string>();
        // An empty section, so in the env and args cases the bad value is the only one given.
        var file = File("{}");
        switch (where)
        {
            case "env": env[key] = value; break;
            // The value is written as a JSON string whatever its setting's type, so the limit 0
            // arrives as "0"; plain JSON numbers are covered by the inbound limit test.
            case "file": file = File($"{{ \"{key}\": \"{value}\" }}"); break;
            // An unknown option has no value to follow it, so null adds just the key.
            default: args.Add(key); if (value is not null) args.Add(value); break;
        }
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = Program.Run(args, file, k => env.GetValueOrDefault(k), output, error, NotPlayed);

        Assert.Equal(2, code);
        Assert.Equal("", output.ToString());
        // Dropping empty entries removes the piece after the final line break; Single then fails
        // on no message as well as on two.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("vellora: ", line, StringComparison.Ordinal);
        Assert.Contains(naming, line, StringComparison.Ordinal);
        // Key and vector are secrets: the message may name the setting but must not repeat what
        // was given.
        if (key.Contains("CIPHER", StringComparison.OrdinalIgnoreCase) || key.StartsWith("Cipher", StringComparison.Ordinal))
            Assert.DoesNotContain(value!, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Good_settings_reach_the_game_bound_from_the_file_and_the_environment()
    {
        var file = File("""{ "ShareText": "Play!", "PrivacyPolicyUrl": "https://vellora.example/privacy", "CipherIv": "1234567890123456", "RewardPriority": "Secondary" }""");
        var env = new Dictionary<string, string?> { ["VELLORA_CIPHER_KEY"] = "0123456789abcdef", ["VELLORA_IMAGE_SERVER"] = "http://10.0.0.2:5080/images/" };
        ClientConfig? seen = null;
        DesktopOptions? options = null;

        // The callback keeps what it received and returns 7, a code that neither success nor a
        // refusal uses, to show that Run passes the game's own result on.
        var code = Program.Run(["--autoplay"], file, k => env.GetValueOrDefault(k), TextWriter.Null, TextWriter.Null,
            (o, s) => { (options, seen) = (o, s); return 7; });

        Assert.Equal(7, code);
        Assert.True(options!.Autoplay);
        Assert.Equal("Play!", seen!.ShareText);
        Assert.Equal("https://vellora.example/privacy", seen.PrivacyPolicyUrl);
        Assert.Equal("0123456789abcdef", seen.CipherKey);
        Assert.Equal("1234567890123456", seen.CipherIv);
        Assert.Equal("http://10.0.0.2:5080/images/", seen.ImageServerBase);
        Assert.Equal("", seen.ConfigAddress);
        // Given in neither place, so this is the built-in default of 1,048,576 bytes.
        Assert.Equal(1024 * 1024, seen.MaxInboundMessageBytes);
        Assert.Equal(AdsPriority.Secondary, seen.RewardPriority);
    }

    [Theory]
    [InlineData("{}", null, 1048576)]
    [InlineData("""{ "MaxInboundMessageBytes": 65536 }""", null, 65536)]
    [InlineData("""{ "MaxInboundMessageBytes": 65536 }""", "2000000", 2000000)]
    public void The_inbound_message_limit_comes_from_the_file_then_the_environment(string client, string? variable, int expected)
    {
        // In the rows without a variable the lookup returns null, as for an unset one. In the last
        // row both are given, and 2,000,000 from the environment beats 65,536 from the file.
        var env = new Dictionary<string, string?> { ["VELLORA_MAX_INBOUND_MESSAGE_BYTES"] = variable };
        ClientConfig? seen = null;
        var code = Program.Run([], File(client), k => env.GetValueOrDefault(k), TextWriter.Null, TextWriter.Null,
            (_, s) => { seen = s; return 0; });
        Assert.Equal(0, code);
        Assert.Equal(expected, seen!.MaxInboundMessageBytes);
    }

    [Fact]
    public async Task The_game_itself_exits_2_with_one_line_and_no_stack_trace()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(XvfbRun.GameDll());
        // The child inherits this process's variables, and a developer's own settings could change
        // the error. ToList collects the names first, so nothing is removed from the collection
        // being walked.
        foreach (var name in psi.Environment.Keys.Where(k => k.StartsWith("VELLORA_", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(name);
        psi.Environment["VELLORA_CIPHER_IV"] = "123";
        using var process = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks on it and
        // would not exit.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        finally
        {
            // When the 60 seconds run out the wait throws, and this keeps the child from outliving
            // the test.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }

        Assert.Equal(2, process.ExitCode);
        Assert.Equal("", await stdout);
        var line = Assert.Single((await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("vellora: Setting Client:CipherIv (VELLORA_CIPHER_IV): must be 16 characters (it has 3).", line);
    }
}
