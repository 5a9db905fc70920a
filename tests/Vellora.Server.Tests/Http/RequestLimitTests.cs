using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Vellora.Protocol;
using Vellora.Server.Http;
using Vellora.Server.Limits;
using Vellora.Server.Tests.Transport;

namespace Vellora.Server.Tests.Http;

/// <summary>
/// Requests whose bodies never end or never come: each was held in memory as long as the sender
/// liked (1.4 MiB apiece, hundreds from one address), so these limits are what keeps the server up.
/// </summary>
public class RequestLimitTests
{
    private static readonly string SignIn = "/" + IdentityApi.SignInPath;

    [Fact]
    public async Task A_chunked_body_past_the_limit_is_refused_while_it_still_arrives()
    {
        await using var server = await TestServer.StartAsync();
        using var connection = await RawHttpConnection.OpenAsync(server.BaseAddress);
        await connection.StartChunkedPostAsync(SignIn);
        // Twice the limit, then the sender goes quiet with its body unfinished.
        for (var i = 0; i < 8; i++) await connection.SendChunkAsync(1024);

        Assert.Equal(413, await connection.ReadStatusAsync());
        Assert.True(await connection.ClosedAsync());
    }

    [Fact]
    public async Task A_body_that_stops_arriving_is_timed_out_and_counted()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(o => o.RequestBodyTimeoutSeconds = 10,
            s => s.AddSingleton<TimeProvider>(time));
        var addresses = server.Server.Services.GetRequiredService<AddressLog>();
        using var connection = await RawHttpConnection.OpenAsync(server.BaseAddress);
        await connection.StartChunkedPostAsync(SignIn);
        await connection.SendChunkAsync(100);

        // The handler is reading (its time limit runs) once the first chunk is in.
        var status = connection.ReadStatusAsync();
        await Eventually.TrueAsync(() => { time.Advance(TimeSpan.FromSeconds(1)); return status.IsCompleted; }, "an answer to the stalled body");
        Assert.Equal(408, await status);
        Assert.Equal(1, addresses.BadRequests);
    }

    [Fact]
    public async Task Connections_from_one_address_beyond_the_limit_are_closed_unread_and_a_freed_place_is_taken_again()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxHttpConnectionsPerAddress = 3);
        var limit = server.Server.Services.GetRequiredService<AddressConnectionLimit>();
        var held = new List<RawHttpConnection>();
        // Opened and left silent: Kestrel keeps such a connection far longer than this test runs.
        for (var i = 0; i < 3; i++) held.Add(await RawHttpConnection.OpenAsync(server.BaseAddress));
        await Eventually.TrueAsync(() => limit.OpenFrom(IPAddress.Loopback) == 3, "three connections counted");

        using (var fourth = await RawHttpConnection.OpenAsync(server.BaseAddress))
        {
            // Closed unread: the request either goes out and meets the close, or meets the reset itself.
            var status = 0;
            try
            {
                await fourth.WriteAsync("GET /health HTTP/1.1\r\nHost: localhost\r\n\r\n");
                status = await fourth.ReadStatusAsync();
            }
            catch (IOException)
            {
            }
            Assert.Equal(0, status);
        }

        held[0].Dispose();
        await Eventually.TrueAsync(() => limit.OpenFrom(IPAddress.Loopback) < 3, "a place freed");
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(server.BaseAddress, "health"))).StatusCode);
        foreach (var connection in held) connection.Dispose();
    }
}
