using Microsoft.AspNetCore.Http;

namespace Vellora.Server.Http;

/// <summary>
/// Uploaded pictures under names the server makes: in a folder of the embedded server's, or in the
/// cluster's PostgreSQL, so a picture uploaded through one node is served and accepted by all.
/// Every name is checked with <see cref="ImageStore.IsValidName"/> before it is looked up.
/// </summary>
public interface IImageStore
{
    /// <summary>Stores the bytes under a new name and returns it; null when the store's budget has no room.</summary>
    Task<string?> SaveAsync(byte[] png);

    Task<bool> ExistsAsync(string name);

    /// <summary>The picture as an HTTP answer, or 404 for a name never stored.</summary>
    Task<IResult> ServeAsync(string name);

    /// <summary>Bytes the stored pictures take.</summary>
    Task<long> UsedBytesAsync();

    /// <summary>Stored pictures made before <paramref name="before"/>.</summary>
    Task<IReadOnlyList<string>> NamesOlderThanAsync(DateTime before);

    /// <summary>Removes a stored picture; false when there was none of that name.</summary>
    Task<bool> DeleteAsync(string name);
}
