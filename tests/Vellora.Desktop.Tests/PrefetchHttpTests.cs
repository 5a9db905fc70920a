/*
 * Tests PrefetchHttp, which wraps another IHttp, can fetch one address ahead and holds requests
 * back until an optional start task completes. CountingHttp plays the inner client and lists each
 * GET, so the length of the list tells whether a reply was kept or fetched anew. Trouble comes
 * back as an HttpReply with Error set, so callers check the reply instead of catching.
 */
using Vellora.Desktop.Hosting;
using Vellora.Engine.Platform;

namespace Vellora.Desktop.Tests;

/// <summary>The start-up configuration fetched ahead, and requests held until the embedded server listens.</summary>
public class PrefetchHttpTests
{
    private static readonly Uri Config = new("http://127.0.0.1:5000/config");

    private sealed class CountingHttp : IHttp
    {
        public readonly List<Uri> Gets = new();
        /// <summary>
        /// Called once per GET, so a test can change the outcome between two requests.
        /// </summary>
        public Func<Uri, HttpReply> Answer = _ => HttpReply.Success("ok");

        public Task<HttpReply> GetAsync(Uri address, CancellationToken cancellationToken = default)
        {
            // A held request may resume on another thread, and List is not made for concurrent
            // adds.
            lock (Gets) Gets.Add(address);
            return Task.FromResult(Answer(address));
        }

        public Task<HttpReply> PostFileAsync(Uri address, string fieldName, string fileName, string contentType, byte[] content,
            IReadOnlyList<KeyValuePair<string, string>>? textFields = null, CancellationToken cancellationToken = default) =>
            Task.FromResult(HttpReply.Success("posted"));

        public Task<HttpReply> PostJsonAsync(Uri address, string json, CancellationToken cancellationToken = default) =>
            Task.FromResult(HttpReply.Success("posted"));
    }

    [Fact]
    public async Task The_first_request_for_the_prefetched_address_takes_its_reply_and_later_ones_go_out()
    {
        var inner = new CountingHttp();
        var http = new PrefetchHttp(inner);
        await http.Prefetch(Config);
        Assert.Equal("ok", (await http.GetAsync(Config)).Text);
        Assert.Single(inner.Gets);
        await http.GetAsync(Config);
        await http.GetAsync(new Uri("http://127.0.0.1:5000/health"));
        // One GET came from the prefetch, one from the repeated Config request and one from the
        // health address: the kept reply was spent on its first use.
        Assert.Equal(3, inner.Gets.Count);
    }

    [Fact]
    public async Task A_prefetch_that_failed_is_asked_for_again()
    {
        var inner = new CountingHttp { Answer = _ => HttpReply.Failed("connection refused") };
        var http = new PrefetchHttp(inner);
        await http.Prefetch(Config);
        // The answer changes only after the prefetch, so "ok" can come only from a second request
        // and not from the kept failure.
        inner.Answer = _ => HttpReply.Success("ok");
        Assert.Equal("ok", (await http.GetAsync(Config)).Text);
        Assert.Equal(2, inner.Gets.Count);
    }

    [Fact]
    public async Task Requests_wait_for_the_server_and_fail_plainly_when_it_does_not_start()
    {
        var up = new TaskCompletionSource();
        var inner = new CountingHttp();
        var http = new PrefetchHttp(inner, up.Task);
        var early = http.GetAsync(Config);
        // While the start task is pending, the request has neither finished nor reached the inner
        // client.
        Assert.False(early.IsCompleted);
        Assert.Empty(inner.Gets);
        up.SetResult();
        Assert.Equal("ok", (await early).Text);

        var down = new TaskCompletionSource();
        var failing = new PrefetchHttp(new CountingHttp(), down.Task);
        // Posts are held back like GETs. When the start fails, the await yields a reply with an
        // error; an exception here would fail the test.
        var pending = failing.PostFileAsync(Config, "f", "a.png", "image/png", [1]);
        down.SetException(new IOException("address in use"));
        var reply = await pending;
        Assert.NotNull(reply.Error);
    }
}
