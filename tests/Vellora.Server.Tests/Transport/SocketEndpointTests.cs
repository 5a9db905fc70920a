using System.Net;
using System.Net.WebSockets;
using Vellora.Server.Tests.Http;

namespace Vellora.Server.Tests.Transport;

public class SocketEndpointTests
{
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
        await using var server = await TestServer.StartAsync(o => { o.PingIntervalMs = 100; o.PingTimeoutMs = 5000; });
        var (client, open) = await RawSocketClient.JoinAsync(server.BaseAddress);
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
        Assert.Equal("42[\"hb\",{}]", await client.ReceiveSkippingPingsAsync());
    }

    [Fact]
    public async Task A_client_that_stops_answering_pings_gets_41_then_a_close()
    {
        await using var server = await TestServer.StartAsync(o => { o.PingIntervalMs = 50; o.PingTimeoutMs = 100; });
        var (client, _) = await RawSocketClient.JoinAsync(server.BaseAddress);
        await using var __ = client;

        Assert.Equal("2", await client.ReceiveAsync());
        Assert.Equal("41", await client.ReceiveAsync());
        Assert.Null(await client.ReceiveAsync());
        Assert.Equal(WebSocketCloseStatus.NormalClosure, client.Socket.CloseStatus);
    }

    [Fact]
    public async Task Server_shutdown_says_41_before_closing()
    {
        var server = await TestServer.StartAsync();
        var (client, _) = await RawSocketClient.JoinAsync(server.BaseAddress);
        await using var __ = client;

        var stopping = server.DisposeAsync().AsTask();
        Assert.Equal("41", await client.ReceiveSkippingPingsAsync());
        Assert.Null(await client.ReceiveAsync());
        await stopping;
    }

    [Fact]
    public async Task Another_namespace_is_refused_and_the_socket_stays_usable()
    {
        await using var server = await TestServer.StartAsync();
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

        await client.SendAsync("42[\"hb\",{}]");
        Assert.Null(await client.ReceiveAsync());
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("42[\"hb\"")]
    [InlineData("42[\"req\",{\"data\":\"not base64!\"}]")]
    [InlineData("42[\"req\",{\"data\":\"AAAAAAAAAAAAAAAAAAAAAA==\"}]")]
    [InlineData("42[\"req\",{\"nodata\":1}]")]
    [InlineData("42[\"req\"]")]
    [InlineData("42[\"unknown\",{}]")]
    [InlineData("43[\"ack\"]")]
    public async Task Malformed_frames_are_dropped_and_the_connection_goes_on(string frame)
    {
        await using var server = await TestServer.StartAsync();
        var (client, _) = await RawSocketClient.JoinAsync(server.BaseAddress);
        await using var __ = client;

        await client.SendAsync(frame);
        await client.SendAsync("42[\"hb\",{}]");
        Assert.Equal("42[\"hb\",{}]", await client.ReceiveSkippingPingsAsync());
    }

    [Fact]
    public async Task A_frame_over_max_payload_is_dropped_and_the_connection_goes_on()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxPayloadBytes = 10_000);
        var (client, open) = await RawSocketClient.JoinAsync(server.BaseAddress);
        await using var __ = client;
        Assert.Equal(10_000, (int?)open["maxPayload"]);

        await client.SendAsync("42[\"hb\",{\"pad\":\"" + new string('x', 20_000) + "\"}]");
        await client.SendAsync("42[\"hb\",{}]");
        Assert.Equal("42[\"hb\",{}]", await client.ReceiveSkippingPingsAsync());
    }
}
