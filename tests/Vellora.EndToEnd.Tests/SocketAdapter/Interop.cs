/*
 * Finds the repository root by walking up from the test binaries, and from it the npm folder that
 * EchoServer runs in and InteropFactAttribute checks.
 */
namespace Vellora.EndToEnd.Tests.SocketAdapter;

/// <summary>Where the npm interop peers live and whether they are installed.</summary>
public static class Interop
{
    public static string Directory { get; } = Path.Combine(FindRepositoryRoot(), "tests", "interop");

    /// <summary>
    /// Looked up again on each read; the socket.io package alone stands for the whole install.
    /// </summary>
    public static bool IsInstalled => File.Exists(Path.Combine(Directory, "node_modules", "socket.io", "package.json"));

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vellora.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("repository root (Vellora.slnx) not found above " + AppContext.BaseDirectory);
    }
}
