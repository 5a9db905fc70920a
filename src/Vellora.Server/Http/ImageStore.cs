using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Vellora.Server.Hosting;

namespace Vellora.Server.Http;

/// <summary>
/// Uploaded pictures on disk under names the server makes (32 hex digits + ".png"). A path is only
/// ever built from a name that passed <see cref="IsValidName"/>. The pictures together stay under a
/// disk budget, and a write that fails leaves no partial file behind.
/// </summary>
public sealed partial class ImageStore : IImageStore
{
    private const string PartSuffix = ".part";

    private readonly string _directory;
    private readonly long _budget;
    private readonly Lock _gate = new();
    private long _used;

    public ImageStore(ServerOptions options)
    {
        _directory = Path.GetFullPath(options.ImageDirectory.Length > 0
            ? options.ImageDirectory
            : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.DatabasePath)) ?? ".", "images"));
        _budget = options.MaxImageStoreBytes;
        Directory.CreateDirectory(_directory);
        foreach (var file in Directory.EnumerateFiles(_directory))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(PartSuffix, StringComparison.Ordinal)) TryDelete(file);   // left by a crash
            else if (IsValidName(name)) _used += new FileInfo(file).Length;
        }
    }

    [GeneratedRegex("^[0-9a-f]{32}\\.png$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    public static bool IsValidName(string? name) => name is not null && NamePattern().IsMatch(name);

    /// <summary>Bytes the stored pictures take.</summary>
    public long UsedBytes
    {
        get { lock (_gate) return _used; }
    }

    /// <summary>Stores the bytes under a new name and returns it; null when the disk budget has no room.</summary>
    public async Task<string?> SaveAsync(byte[] png)
    {
        lock (_gate)
        {
            if (_used + png.Length > _budget) return null;
            _used += png.Length;
        }
        var name = Guid.NewGuid().ToString("N") + ".png";
        var temp = Path.Combine(_directory, name + PartSuffix);
        try
        {
            await File.WriteAllBytesAsync(temp, png).ConfigureAwait(false);
            File.Move(temp, Path.Combine(_directory, name));
            return name;
        }
        catch
        {
            TryDelete(temp);
            lock (_gate) _used -= png.Length;
            throw;
        }
    }

    /// <summary>The file of a stored picture, or null for any other name.</summary>
    public string? Find(string name)
    {
        if (!IsValidName(name)) return null;
        var path = Path.Combine(_directory, name);
        return File.Exists(path) ? path : null;
    }

    /// <summary>Stored pictures last written before <paramref name="before"/>.</summary>
    public IReadOnlyList<string> NamesOlderThan(DateTime before) =>
        Directory.EnumerateFiles(_directory)
            .Where(f => IsValidName(Path.GetFileName(f)) && File.GetLastWriteTimeUtc(f) < before)
            .Select(Path.GetFileName)
            .ToList()!;

    /// <summary>Removes a stored picture; false when there was none of that name.</summary>
    public bool Delete(string name)
    {
        if (Find(name) is not { } path) return false;
        var length = new FileInfo(path).Length;
        if (!TryDelete(path)) return false;
        lock (_gate) _used = Math.Max(0, _used - length);
        return true;
    }

    public Task<bool> ExistsAsync(string name) => Task.FromResult(Find(name) is not null);

    public Task<IResult> ServeAsync(string name) =>
        Task.FromResult(Find(name) is { } path ? Results.File(path, "image/png") : Results.NotFound());

    public Task<long> UsedBytesAsync() => Task.FromResult(UsedBytes);

    public Task<IReadOnlyList<string>> NamesOlderThanAsync(DateTime before) => Task.FromResult(NamesOlderThan(before));

    public Task<bool> DeleteAsync(string name) => Task.FromResult(Delete(name));

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
