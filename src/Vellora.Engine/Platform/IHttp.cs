namespace Vellora.Engine.Platform;

/// <summary>
/// Plain HTTP with standard certificate validation. Every call returns at once; the task
/// completes on any thread, so callers hand results to the frame loop through the inbox.
/// A task never faults: transport failures come back as a reply with <see cref="HttpReply.Error"/> set.
/// </summary>
public interface IHttp
{
    /// <summary>GET of a text or a picture.</summary>
    Task<HttpReply> GetAsync(Uri address, CancellationToken cancellationToken = default);

    /// <summary>Multipart POST of one file field after the given text fields, in their order (picture upload).</summary>
    Task<HttpReply> PostFileAsync(Uri address, string fieldName, string fileName, string contentType,
        byte[] content, IReadOnlyList<KeyValuePair<string, string>>? textFields = null,
        CancellationToken cancellationToken = default);

    /// <summary>POST of a JSON text (the stand-in services of our own server).</summary>
    Task<HttpReply> PostJsonAsync(Uri address, string json, CancellationToken cancellationToken = default);
}
