/*
 * Tests the Socket.IO endpoint from outside, over real HTTP and WebSocket connections. Each test
 * starts its own TestServer, often with short timers or low limits, and most then exchange
 * hand-written frames through RawSocketClient. JoinAsync reads the open packet and joins the
 * namespace; OpenAsync stops before both, for tests of what happens earlier. A null from a receive
 * method means the socket has ended, and an echoed "hb" event shows that it still works.
 */
using System.Net;
using System.Buffers;
using System.Net.WebSockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vellora.Server.Transport;
using Vellora.Server.Tests.Http;

namespace Vellora.Server.Tests.Transport;

public class SocketEndpointTests
{
    /// <summary>
    /// Each row spoils one half of the pair EIO=4 and transport=websocket: a wrong version, no
    /// version, a wrong transport, no transport.
    /// </summary>
    [Theory]
    [InlineData("EIO=3&transport=websocket")]
    [InlineData("transport=websocket")]
    [InlineData("EIO=4&transport=polling")]
    [InlineData("EIO=4")]
    public async Task Wrong_protocol_or_transport_gets_http_400(string query)
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient();
        var response = await http.GetAsync(new Uri(server.BaseAddress, "socket.io/?" + query));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Handshake_pings_and_heartbeat()
    {
        // The short interval makes three ping rounds quick, while the 5 s time-out leaves a slow
        // machine time to answer.
        await using var server = await TestServer.StartAsync(o => { o.PingIntervalMs = 100; o.PingTimeoutMs = 5000; });
        var (client, open) = await RawSocketClient.JoinAsync(server.BaseAddress);
        // A real variable, not a discard: it holds the client for disposal. Usings unwind in
        // reverse order, so the client closes before the server stops.
        await using var _ = client;
        Assert.Equal(100, (int?)open["pingInterval"]);
        Assert.Equal(5000, (int?)open["pingTimeout"]);
        Assert.Empty(open["upgrades"]!.AsArray());
        Assert.NotEmpty((string?)open["sid"] ?? "");

        // Answered pings keep the connection; the next ping comes after each pong.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("2", await client.ReceiveAsync());
            await client.SendAsync("3");
        }
        await client.SendAsync("42[\"hb\",{}]");
        // Another ping may fall due before the echo, so this read answers and skips pings.
        Assert.Equal("42[\"hb\",{}]", await client.ReceiveSkippingPingsAsync());
    }

    // The official server sends nothing before closing on a ping time-out or a shutdown, so the
    // official client sees "transport close" and reconnects; a "41" would tell it to stay away.
    [Fact]
    public async Task A_client_that_stops_answering_pings_is_closed_with_no_goodbye()
    {
        await using var server = await TestServer.StartAsync(o => { o.PingIntervalMs = 50; o.PingTimeoutMs = 100; });
        var (client, _) = await RawSocketClient.JoinAsync(server.BaseAddress);
        await using var __ = client;

        // ReceiveAsync hands over the ping without answering it, unlike ReceiveSkippingPingsAsync,
        // so the 100 ms time-out runs on.
        Assert.Equal("2", await client.ReceiveAsync());
        Assert.Null(await client.ReceiveAsync());
        // ReceiveAsync also gives null when the connection breaks, so the status is what proves a
        // proper close.
        Assert.Equal(WebSocketCloseStatus.NormalClosure, client.Socket.CloseStatus);
    }

    [Fact]
    public async Task Server_shutdown_closes_sockets_with_no_goodbye()
    {
        var server = await TestServer.StartAsync();
        var (client, _) = await RawSocketClient.JoinAsync(server.BaseAddress);
        await using var __ = client;

        // Not awaited yet, so the client can read the close while the shutdown runs; awaiting it
        // afterwards brings out any failure.
        var stopping = server.DisposeAsync().AsTask();
        Assert.Null(await client.ReceiveSkippingPingsAsync());
        await stopping;
    }

    [Fact]
    public async Task Another_namespace_is_refused_and_the_socket_stays_usable()
    {
        await using var server = await TestServer.StartAsync();
        // OpenAsync leaves the join to the test, which therefore has to read the open packet
        // itself.
        await using var client = await RawSocketClient.OpenAsync(server.BaseAddress);
        Assert.StartsWith("0{", await client.ReceiveAsync());

        await client.SendAsync("40/admin,");
        Assert.Equal("44/admin,{\"message\":\"Invalid namespace\"}", await client.ReceiveAsync());
        await client.SendAsync("40");
        Assert.StartsWith("40{\"sid\":", await client.ReceiveAsync());
    }

    [Fact]
    public async Task An_event_before_the_namespace_connect_closes_the_socket()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await RawSocketClient.OpenAsync(server.BaseAddress);
        Assert.StartsWith("0{", await client.ReceiveAsync());

        // The same event is echoed on a joined connection; here the missing "40" makes it fatal.
        await client.SendAsync("42[\"hb\",{}]");
        Assert.Null(await client.ReceiveAsync());
    }

    // A packet the protocol does not allow closes the connection at once, as the official server does.
    [Theory]
    [InlineData("garbage")]
    [InlineData("9")]
    [InlineData("42[\"hb\"")]
    [InlineData("42[]")]
    [InlineData("40[1]")]
    [InlineData("42-1[\"hb\"]")]
    [InlineData("44{\"message\":\"x\"}")]
    [InlineData("42/admin,[\"hb\"]")]
    [InlineData("451-[\"x\",{\"_placeholder\":true,\"num\":0}]|42[\"hb\",{}]")]
    public async Task Malformed_packets_close_the_connection(string frames)
    {
        await using var server = await TestServer.StartAsync();
        var (client, _) = await RawSocketClient.JoinAsync(server.BaseAddress);
        await using var __ = client;

        // Only the last row holds a '|' and sends two frames: the first announces one binary
        // attachment, and the second is a text event where that attachment is due.
        foreach (var frame in frames.Split('|')) await client.SendAsync(frame);
        Assert.Null(await client.ReceiveSkippingPingsAsync());
    }

    // Frames the protocol allows but this server has no use for are dropped; the connection goes on.
    [Theory]
    [InlineData("42[\"req\",{\"data\":\"not base64!\"}]")]
    [InlineData("42[\"req\",{\"data\":\"AAAAAAAAAAAAAAAAAAAAAA==\"}]")]
    [InlineData("42[\"req\",{\"nodata\":1}]")]
    [InlineData("42[\"req\"]")]
    [InlineData("42[\"unknown\",{}]")]
    [InlineData("42[17,{}]")]
    [InlineData("43[\"ack\"]")]
    [InlineData("6")]
    public async Task Unusable_frames_are_dropped_and_the_connection_goes_on(string frame)
    {
        await using var server = await TestServer.StartAsync();
        var (client, _) = await RawSocketClient.JoinAsync(server.BaseAddress);
        await using var __ = client;

        await client.SendAsync(frame);
        // The heartbeat follows on the same socket. Its echo must be the first reply that is not a
        // ping, which shows both that the connection lives and that the dropped frame got no
        // answer.
        await client.SendAsync("42[\"hb\",{}]");
        Assert.Equal("42[\"hb\",{}]", await client.ReceiveSkippingPingsAsync());
    }

    [Fact]
    public async Task A_flood_of_bad_requests_closes_the_socket_after_a_few_and_logs_one_line()
    {
        var logs = new LogCapture();
        await using var server = await TestServer.StartAsync(o => o.BadFrameLimit = 5,
            s => s.AddSingleton<ILoggerProvider>(logs));
        var (client, _) = await RawSocketClient.JoinAsync(server.BaseAddress);
        await using var __ = client;

        // Fifty bad frames are ten times the limit of 5, so the close has to come partway through
        // the flood.
        for (var i = 0; i < 50; i++) await client.SendAsync("42[\"req\",{\"data\":\"xx\"}]");
        // No frame equals "never", so the read runs on to the close. The closing null is counted
        // too, so a count of 1 means that no other frame came before it.
        var (last, frames) = await client.ReceiveUntilAsync("never");
        Assert.Null(last);
        Assert.Equal(1, frames);
        Assert.Single(logs.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains("dropped a \"req\""));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_binary_or_oversized_frame_closes_the_socket_and_leaves_no_buffer(bool oversized)
    {
        // Registered as the server's ArrayPool, it counts the buffers the server rents and has not
        // returned.
        var pool = new CountingPool();
        await using var server = await TestServer.StartAsync(o => o.MaxPayloadBytes = 10_000,
            s => s.AddSingleton<ArrayPool<byte>>(pool));
        var (client, open) = await RawSocketClient.JoinAsync(server.BaseAddress);
        await using var __ = client;
        Assert.Equal(10_000, (int?)open["maxPayload"]);

        // Between messages an open connection holds no receive buffer at all.
        await client.SendAsync("42[\"hb\",{}]");
        Assert.Equal("42[\"hb\",{}]", await client.ReceiveSkippingPingsAsync());
        // The echo can arrive before the server has returned its buffer, so the count is polled
        // until it settles.
        Assert.Equal(0, await pool.SettledAsync());

        // The 200,000 characters of padding are twenty times the 10,000-byte limit.
        if (oversized) await client.SendAsync("42[\"hb\",{\"pad\":\"" + new string('x', 200_000) + "\"}]");
        else await client.SendBinaryAsync([1, 2, 3]);

        Assert.Null(await client.ReceiveSkippingPingsAsync());
        Assert.Equal(oversized ? WebSocketCloseStatus.MessageTooBig : WebSocketCloseStatus.NormalClosure,
            client.Socket.CloseStatus);
        Assert.Equal(0, await pool.SettledAsync());
    }

    [Fact]
    public async Task A_socket_that_never_joins_the_namespace_is_closed_after_the_connect_timeout()
    {
        // Several pings fall due within the 300 ms. The read below answers those that come, so a
        // missing pong cannot be what closes the socket.
        await using var server = await TestServer.StartAsync(o => { o.ConnectTimeoutMs = 300; o.PingIntervalMs = 50; });
        await using var client = await RawSocketClient.OpenAsync(server.BaseAddress);
        Assert.StartsWith("0{", await client.ReceiveAsync());

        // Answering pings is not enough.
        Assert.Null(await client.ReceiveSkippingPingsAsync());
    }

    // The wheel referenced every closed socket (and its request, buffers and streams) until its
    // connect time-out came, 45 s on: opening and closing sockets fast filled the memory.
    [Fact]
    public async Task A_closed_socket_leaves_no_timer_in_the_wheel()
    {
        // 45 s is far beyond the 10 s wait below, so a timer left behind would still be pending
        // when counted. Zero lifts the per-address limit, as all twenty sockets come from one
        // address.
        await using var server = await TestServer.StartAsync(o => { o.ConnectTimeoutMs = 45_000; o.MaxConnectionsPerAddress = 0; });
        var wheel = server.Server.Services.GetRequiredService<TimerWheel>();
        var registry = server.Server.Services.GetRequiredService<ConnectionRegistry>();
        // The two remainders cross: 0 joins and closes, 1 only opens and closes, 2 joins and
        // aborts, 3 only opens and aborts. Twenty rounds give each pairing five times.
        for (var i = 0; i < 20; i++)
        {
            // Half join the namespace, half never do; half close politely, half just vanish.
            var client = i % 2 == 0 ? (await RawSocketClient.JoinAsync(server.BaseAddress)).Client : await RawSocketClient.OpenAsync(server.BaseAddress);
            if (i % 4 < 2) await client.DisposeAsync();
            else client.Socket.Abort();
        }
        // The server ends sockets on its own threads, so both counts must reach zero first. The
        // wheel is then read once, without waiting: a timer has to be gone by the time its socket
        // is no longer counted.
        await Eventually.TrueAsync(() => registry.Count == 0 && registry.Admitted == 0, "every socket ended on the server");
        Assert.Equal(0, wheel.Pending);
    }

    /// <summary>
    /// Zero switches a limit off, so each row tests the other one alone: the third socket gets 503
    /// for the total and 429 for the address.
    /// </summary>
    [Theory]
    [InlineData(2, 0, HttpStatusCode.ServiceUnavailable)]
    [InlineData(0, 2, HttpStatusCode.TooManyRequests)]
    public async Task Sockets_beyond_the_total_or_per_address_limit_are_refused(int total, int perAddress, HttpStatusCode refusal)
    {
        await using var server = await TestServer.StartAsync(o => { o.MaxConnections = total; o.MaxConnectionsPerAddress = perAddress; });
        // Has no using, because the test closes this one midway to free its place.
        var a = await RawSocketClient.OpenAsync(server.BaseAddress);
        await using var b = await RawSocketClient.OpenAsync(server.BaseAddress);
        Assert.Equal(refusal, await RefusalAsync(server.BaseAddress));

        // A place that frees up can be taken again.
        await a.DisposeAsync();
        // Closing the client only sends its close frame and does not wait for the server, so the
        // place may free up a little later.
        await using var c = await OpenWithRetryAsync(server.BaseAddress);
        Assert.Equal(WebSocketState.Open, c.Socket.State);
    }

    [Fact]
    public async Task Oversized_request_headers_are_refused()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxRequestHeaderBytes = 4096);
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, "health"));
        // This one header is larger than the 4096 bytes allowed for all of them.
        request.Headers.Add("X-Pad", new string('x', 8000));
        var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestHeaderFieldsTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task A_handler_that_waits_on_storage_does_not_stop_pongs_and_events_stay_in_order()
    {
        await using var server = await TestServer.StartAsync(o => { o.PingIntervalMs = 50; o.PingTimeoutMs = 200; },
            s => s.AddSingleton<ISocketEventHandler, ScriptedHandler>());
        var (client, _) = await RawSocketClient.JoinAsync(server.BaseAddress);
        await using var __ = client;

        // The wait is five ping time-outs long; the pongs read meanwhile keep the socket.
        await client.SendAsync("42[\"slow\",1000]");
        await client.SendAsync("42[\"echo\"]");
        // Reading here also answers the pings during the wait. An "echo" that overtook the slow
        // event would arrive first and fail this line.
        Assert.Equal("42[\"slow-done\"]", await client.ReceiveSkippingPingsAsync());
        Assert.Equal("42[\"echo\"]", await client.ReceiveSkippingPingsAsync());
    }

    private static async Task<HttpStatusCode> RefusalAsync(Uri address)
    {
        using var socket = new ClientWebSocket();
        // Must be set before connecting; otherwise HttpStatusCode stays at zero after the refusal.
        socket.Options.CollectHttpResponseDetails = true;
        var uri = new UriBuilder(address) { Scheme = "ws", Path = "/socket.io/", Query = "EIO=4&transport=websocket" }.Uri;
        // A connection that succeeds throws nothing, so the assertion fails if the server lets the
        // socket in.
        await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(uri, CancellationToken.None));
        return socket.HttpStatusCode;
    }

    private static async Task<RawSocketClient> OpenWithRetryAsync(Uri address)
    {
        // Has no end condition of its own: it ends by returning a client or by the exception of
        // the 51st attempt, when i is 50 and the filter no longer matches. The pauses add up to
        // about one second.
        for (var i = 0; ; i++)
        {
            try { return await RawSocketClient.OpenAsync(address); }
            catch (WebSocketException) when (i < 50) { await Task.Delay(20); }
        }
    }
}
