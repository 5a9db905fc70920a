using Vellora.Client.Services;
using Vellora.Server.Hosting;

namespace Vellora.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        Run(args, Path.Combine(AppContext.BaseDirectory, "appsettings.json"), Environment.GetEnvironmentVariable,
            Console.Out, Console.Error, (options, settings) => new DesktopApp(options, settings).Run());

    /// <summary>
    /// Reads the command line and the settings, then hands both to <paramref name="play"/>. A bad
    /// option or setting ends with one line on <paramref name="error"/> and exit code 2.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, string? settingsFile, Func<string, string?> env,
        TextWriter output, TextWriter error, Func<DesktopOptions, ClientConfig, int> play)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(play);
        var options = DesktopOptions.Parse(args, out var mistake);
        if (options is null)
        {
            error.WriteLine($"vellora: {mistake} (see --help)");
            return 2;
        }
        if (options.Help)
        {
            output.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        ClientConfig settings;
        try
        {
            settings = ClientConfigLoader.Load(settingsFile, env, warning => error.WriteLine($"vellora: {warning}"));
        }
        catch (InvalidSettingException e)
        {
            error.WriteLine($"vellora: {e.Message}");
            return 2;
        }
        return play(options, settings);
    }
}
