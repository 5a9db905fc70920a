using System.Collections.Concurrent;
using Vellora.Engine.Platform;

namespace Vellora.Client.Tests.Fakes;

/// <summary>HTTP answered by the test's responders; unknown addresses get a 404.</summary>
public sealed class FakeHttp : IHttp
{
    private readonly ConcurrentDictionary<string, Func<HttpReply>> _responders = new();

    public ConcurrentQueue<string> Requested { get; } = new();

    public void Answer(string address, Func<HttpReply> responder) => _responders[address] = responder;

    public void Answer(string address, HttpReply reply) => _responders[address] = () => reply;

    public IEnumerable<string> RequestsTo(string address) => Requested.Where(r => r == address);

    public Task<HttpReply> GetAsync(Uri address, CancellationToken cancellationToken = default)
    {
        string key = address.OriginalString;
        Requested.Enqueue(key);
        if (!_responders.TryGetValue(key, out var responder))
            return Task.FromResult(new HttpReply(404, [], "404 Not Found"));
        try
        {
            return Task.FromResult(responder());
        }
        catch (Exception e)
        {
            // A responder that throws stands for a client that breaks its promise never to fault.
            return Task.FromException<HttpReply>(e);
        }
    }

    /// <summary>Every upload so far: the address, the file field's name, file name, type and bytes, and the text fields.</summary>
    public ConcurrentQueue<Upload> Uploads { get; } = new();

    public sealed record Upload(string Address, string FieldName, string FileName, string ContentType, byte[] Content,
        IReadOnlyList<KeyValuePair<string, string>> TextFields);

    public Task<HttpReply> PostFileAsync(Uri address, string fieldName, string fileName, string contentType,
        byte[] content, IReadOnlyList<KeyValuePair<string, string>>? textFields = null,
        CancellationToken cancellationToken = default)
    {
        Uploads.Enqueue(new Upload(address.OriginalString, fieldName, fileName, contentType, content, textFields ?? []));
        return GetAsync(address, cancellationToken);
    }

    /// <summary>Every JSON text posted so far, with its address.</summary>
    public ConcurrentQueue<(string Address, string Json)> Posted { get; } = new();

    public Task<HttpReply> PostJsonAsync(Uri address, string json, CancellationToken cancellationToken = default)
    {
        Posted.Enqueue((address.OriginalString, json));
        return GetAsync(address, cancellationToken);
    }
}
