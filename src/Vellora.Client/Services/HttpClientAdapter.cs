/*
 * Sends GET, file and JSON requests through one shared HttpClient. Each public method only
 * describes its request as a delegate; SendAsync builds it, sends it, reads the body and turns the
 * outcome into an HttpReply. Callers therefore look at the reply for the listed network failures
 * instead of catching them.
 */
using System.Net.Http.Headers;
using Vellora.Engine.Platform;

namespace Vellora.Client.Services;

/// <summary>
/// HTTP over <see cref="HttpClient"/> with the platform's standard certificate validation. Bodies
/// are capped so a misbehaving server cannot exhaust memory; every failure comes back as a reply.
/// </summary>
public sealed class HttpClientAdapter : IHttp, IDisposable
{
    /// <summary>The largest body accepted (pictures and the configuration are far smaller).</summary>
    public const long MaxBodyBytes = 16 * 1024 * 1024;

    private readonly HttpClient _client;

    public HttpClientAdapter(TimeSpan? timeout = null)
    {
        // A body over the cap or a wait beyond the timeout (15 seconds unless given) makes the
        // client throw, which SendAsync turns into a failed reply.
        _client = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(15), MaxResponseContentBufferSize = MaxBodyBytes };
    }

    public Task<HttpReply> GetAsync(Uri address, CancellationToken cancellationToken = default) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Get, address), cancellationToken);

    public Task<HttpReply> PostFileAsync(Uri address, string fieldName, string fileName, string contentType,
        byte[] content, IReadOnlyList<KeyValuePair<string, string>>? textFields = null,
        CancellationToken cancellationToken = default) =>
        SendAsync(() =>
        {
            var file = new ByteArrayContent(content);
            file.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            // The form owns its parts and the request owns the form, so disposing the request in
            // SendAsync releases them all.
            var form = new MultipartFormDataContent();
            foreach (var (name, value) in textFields ?? [])
                form.Add(new StringContent(value), name);
            form.Add(file, fieldName, fileName);
            return new HttpRequestMessage(HttpMethod.Post, address) { Content = form };
        }, cancellationToken);

    public Task<HttpReply> PostJsonAsync(Uri address, string json, CancellationToken cancellationToken = default) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Post, address)
        {
            Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json"),
        }, cancellationToken);

    /// <summary>
    /// Takes a builder so that the request is created inside the try and disposed here.
    /// </summary>
    private async Task<HttpReply> SendAsync(Func<HttpRequestMessage> build, CancellationToken cancellationToken)
    {
        try
        {
            using HttpRequestMessage request = build();
            using HttpResponseMessage response = await _client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancellationToken)
                .ConfigureAwait(false);
            byte[] body = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            // An error status keeps its body, so a caller can still read the server's explanation;
            // a 404 typically gives the error "404 Not Found".
            return new HttpReply(status, body, response.IsSuccessStatusCode ? null : status + " " + response.ReasonPhrase);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException
                                     or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            // The caller's own cancellation also arrives here and comes back as a failed reply,
            // not as an exception.
            return HttpReply.Failed(e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// A request made after this gives a failed reply, since ObjectDisposedException is an
    /// InvalidOperationException.
    /// </summary>
    public void Dispose() => _client.Dispose();
}
