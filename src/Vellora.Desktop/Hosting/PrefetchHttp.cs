using Vellora.Engine.Platform;

namespace Vellora.Desktop.Hosting;

/// <summary>
/// HTTP that can start one GET before anyone asks for it: the start-up configuration is fetched
/// while the window opens, and the client's own first request for that address gets the reply
/// already under way. Every other request, and any later one for the same address, goes out as usual.
/// </summary>
public sealed class PrefetchHttp : IHttp
{
    private readonly IHttp _inner;
    private readonly object _gate = new();
    private Uri? _address;
    private Task<HttpReply>? _pending;

    public PrefetchHttp(IHttp inner) => _inner = inner;

    /// <summary>Starts the GET now; a second prefetch replaces an unclaimed first one.</summary>
    public Task<HttpReply> Prefetch(Uri address)
    {
        var task = _inner.GetAsync(address);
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
        return _inner.GetAsync(address, cancellationToken);
    }

    public Task<HttpReply> PostFileAsync(Uri address, string fieldName, string fileName, string contentType, byte[] content,
        IReadOnlyList<KeyValuePair<string, string>>? textFields = null, CancellationToken cancellationToken = default) =>
        _inner.PostFileAsync(address, fieldName, fileName, contentType, content, textFields, cancellationToken);
}
