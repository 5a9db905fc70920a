using System.Text.RegularExpressions;
using Vellora.Server.Hosting;

namespace Vellora.Server.Http;

/// <summary>
/// Uploaded pictures on disk under names the server makes (32 hex digits + ".png"). A path is only
/// ever built from a name that passed <see cref="IsValidName"/>.
/// </summary>
public sealed partial class ImageStore
{
    private readonly string _directory;

    public ImageStore(ServerOptions options)
    {
        _directory = Path.GetFullPath(options.ImageDirectory.Length > 0
            ? options.ImageDirectory
            : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.DatabasePath)) ?? ".", "images"));
        Directory.CreateDirectory(_directory);
    }

    [GeneratedRegex("^[0-9a-f]{32}\\.png$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    public static bool IsValidName(string? name) => name is not null && NamePattern().IsMatch(name);

    /// <summary>Stores the bytes under a new name and returns it.</summary>
    public async Task<string> SaveAsync(byte[] png)
    {
        var name = Guid.NewGuid().ToString("N") + ".png";
        var temp = Path.Combine(_directory, name + ".part");
        await File.WriteAllBytesAsync(temp, png).ConfigureAwait(false);
        File.Move(temp, Path.Combine(_directory, name));
        return name;
    }

    /// <summary>The file of a stored picture, or null for any other name.</summary>
    public string? Find(string name)
    {
        if (!IsValidName(name)) return null;
        var path = Path.Combine(_directory, name);
        return File.Exists(path) ? path : null;
    }
}
