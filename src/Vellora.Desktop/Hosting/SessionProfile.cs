namespace Vellora.Desktop.Hosting;

/// <summary>
/// A profile of its own for the scripted screenshot session: settings and data folders under a
/// fresh temporary folder, removed when the session ends. The session then starts as a new player
/// every time and never reads, changes or depends on the player's own sign-in, settings or data.
/// </summary>
public sealed class SessionProfile : IDisposable
{
    private SessionProfile(string root)
    {
        Root = root;
        Folders = new XdgFolders(Path.Combine(root, "config", XdgFolders.AppFolder), Path.Combine(root, "data", XdgFolders.AppFolder));
    }

    /// <summary>The temporary folder that holds the whole profile.</summary>
    public string Root { get; }

    public XdgFolders Folders { get; }

    /// <summary>Makes the folder (owner-only, in the system's temporary folder).</summary>
    public static SessionProfile Create() => new(Directory.CreateTempSubdirectory("vellora-session-").FullName);

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"vellora: could not remove the session's temporary profile {Root}: {e.Message}");
        }
    }
}
