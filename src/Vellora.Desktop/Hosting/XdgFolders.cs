namespace Vellora.Desktop.Hosting;

/// <summary>
/// The per-user folders of the game: settings under $XDG_CONFIG_HOME/vellora (or
/// ~/.config/vellora), the database, the cipher secrets and the log under $XDG_DATA_HOME/vellora
/// (or ~/.local/share/vellora). Two processes with different folders are two players.
/// </summary>
public sealed record XdgFolders(string Config, string Data)
{
    public const string AppFolder = "vellora";

    public static XdgFolders FromEnvironment(Func<string, string?> env)
    {
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new XdgFolders(
            Path.Combine(Base(env("XDG_CONFIG_HOME"), home, ".config"), AppFolder),
            Path.Combine(Base(env("XDG_DATA_HOME"), home, Path.Combine(".local", "share")), AppFolder));
    }

    public static XdgFolders FromEnvironment() => FromEnvironment(Environment.GetEnvironmentVariable);

    // XDG base directories must be absolute; a relative value in these variables is ignored.
    private static string Base(string? value, string home, string fallback) =>
        !string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);

    public void Create()
    {
        CreateOwnerOnly(Config);
        CreateOwnerOnly(Data);
    }

    private static void CreateOwnerOnly(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
