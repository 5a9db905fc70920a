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

    public Task<HttpReply> PostFileAsync(Uri address, string fieldName, string fileName, string contentType,
        byte[] content, CancellationToken cancellationToken = default) =>
        GetAsync(address, cancellationToken);
}
