using Vellora.Engine.Platform;

namespace Vellora.Desktop.Hosting;

/// <summary>
/// HTTP for a client built while its server is still starting. Requests wait until the server is
/// up (a server that failed to start answers them as failed), and one GET can be started before
/// anyone asks for it: the start-up configuration goes out the moment the server listens, and
/// the client's own first request for that address gets the reply already under way. Every other
/// request, and any later one for the same address, goes out as usual.
/// </summary>
public sealed class PrefetchHttp : IHttp
{
    private readonly IHttp _inner;
    private readonly Task _ready;
    private readonly object _gate = new();
    private Uri? _address;
    private Task<HttpReply>? _pending;

    /// <param name="ready">completes when the server listens; null when it already does</param>
    public PrefetchHttp(IHttp inner, Task? ready = null)
    {
        _inner = inner;
        _ready = ready ?? Task.CompletedTask;
    }

    /// <summary>Starts the GET as soon as the server is up; a second prefetch replaces an unclaimed first one.</summary>
    public Task<HttpReply> Prefetch(Uri address)
    {
        var task = WhenReady(() => _inner.GetAsync(address));
        lock (_gate)
        {
            _address = address;
            _pending = task;
        }
        return task;
    }

    public Task<HttpReply> GetAsync(Uri address, CancellationToken cancellationToken = default)
    {
        lock (_gate)
        {
            if (_pending is { } p && _address == address)
            {
                _pending = null;
                _address = null;
                // A reply that failed (the server was not up yet) is asked for again, not handed on.
                if (!p.IsCompleted || p.Result.Error is null) return p;
            }
        }
        return WhenReady(() => _inner.GetAsync(address, cancellationToken));
    }

    public Task<HttpReply> PostFileAsync(Uri address, string fieldName, string fileName, string contentType, byte[] content,
        IReadOnlyList<KeyValuePair<string, string>>? textFields = null, CancellationToken cancellationToken = default) =>
        WhenReady(() => _inner.PostFileAsync(address, fieldName, fileName, contentType, content, textFields, cancellationToken));

    public Task<HttpReply> PostJsonAsync(Uri address, string json, CancellationToken cancellationToken = default) =>
        WhenReady(() => _inner.PostJsonAsync(address, json, cancellationToken));

    private Task<HttpReply> WhenReady(Func<Task<HttpReply>> send)
    {
        if (_ready.IsCompletedSuccessfully) return send();
        return _ready.ContinueWith(r => r.IsCompletedSuccessfully ? send() : Task.FromResult(HttpReply.Failed("the server did not start")),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
    }
}
