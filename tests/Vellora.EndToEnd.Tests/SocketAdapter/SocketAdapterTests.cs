/*
 * Exercises SocketIoClientAdapter over real loopback connections through AdapterHarness, which
 * drains the inbox and logs callbacks as strings such as "open", "res:…" and "close:…". The
 * InteropFact tests each start their own EchoServer and steer it with text commands; the plain
 * Fact tests need no npm packages and use a bare TCP port or an unusable address. The usual course
 * is to connect, act, wait for an entry and then compare the log, so that wrong order and extra
 * callbacks show as well as missing ones.
 */
using System.Net;
using System.Net.Sockets;

namespace Vellora.EndToEnd.Tests.SocketAdapter;

// Against the official npm socket.io server, over real loopback WebSockets.
public class SocketAdapterTests
{
    [InteropFact]
    public async Task RequestsComeBackInOrderOnTheFrameLoop()
    {
        await using var server = await EchoServer.StartAsync();
        using var client = new AdapterHarness("res", "hb");
        await client.ConnectAsync(server);

        const int count = 200;
        var expected = new List<string>();
        for (var i = 0; i < count; i++)
        {
            // Mixed sizes: large frames are where unsynchronised sends would interleave.
            var payload = $"{{\"data\":\"{i}:{new string('x', i % 3 == 0 ? 20000 : 10)}\"}}";
            // Nothing drains the inbox during this loop, so echoes wait there until UntilAsync
            // runs. Of the 200 payloads, 67 are large (i = 0, 3, … 198).
            Assert.True(client.Socket.Emit("req", payload));
            expected.Add("res:" + payload);
        }
        Assert.True(client.Socket.Emit("hb", "{}"));
        expected.Add("hb:{}");

        // 202 entries: the open, 200 echoes and the heartbeat.
        await client.UntilAsync(() => client.Seen.Count >= count + 2, $"{count} echoes and a heartbeat");
        Assert.Equal(["open", .. expected], client.Seen);
        Assert.Equal(0, client.OffFrameCallbacks);
    }

    [InteropFact]
    public async Task ServerDisconnectClosesAndAReconnectWorksAgain()
    {
        await using var server = await EchoServer.StartAsync();
        using var client = new AdapterHarness("res");
        await client.ConnectAsync(server);

        await server.SendAsync("disconnect");
        await client.UntilSeenAsync("close:io server disconnect");
        Assert.False(client.Socket.Connected);
        // With no connection, Emit refuses by returning false. The comparison at the end also
        // shows that "lost" was not queued and sent after the reconnect.
        Assert.False(client.Socket.Emit("req", "{\"data\":\"lost\"}"));

        // Empties the log so that the last comparison covers the second connection alone.
        client.Clear();
        await client.ConnectAsync(server);
        Assert.True(client.Socket.Emit("req", "{\"data\":\"again\"}"));
        await client.UntilSeenAsync("res:{\"data\":\"again\"}");
        Assert.Equal(["open", "res:{\"data\":\"again\"}"], client.Seen);
    }

    [InteropFact]
    public async Task ASocketDroppedWithoutGoodbyeIsNoticedWhenPingsStop()
    {
        // Short server ping timings: the open packet tells the adapter, which has no timings of its own.
        await using var server = await EchoServer.StartAsync(pingIntervalMs: 300, pingTimeoutMs: 300);
        using var client = new AdapterHarness("res");
        await client.ConnectAsync(server);
        // Seeing a ping first shows that the heartbeat was running before the drop.
        await client.UntilAsync(() => client.Pings > 0, "a server ping");

        await server.SendAsync("drop");
        await client.UntilSeenAsync("close:ping timeout");
        Assert.False(client.Socket.Connected);

        client.Clear();
        await client.ConnectAsync(server);
        Assert.True(client.Socket.Emit("req", "{\"data\":\"back\"}"));
        await client.UntilSeenAsync("res:{\"data\":\"back\"}");
    }

    [InteropFact]
    public async Task ClientCloseSaysGoodbyeAndReportsOnce()
    {
        await using var server = await EchoServer.StartAsync();
        using var client = new AdapterHarness("res");
        await client.ConnectAsync(server);

        client.Socket.Close();
        // The repeated close must add nothing: the log at the end holds a single close entry.
        client.Socket.Close();
        // Checked before the inbox is drained again, so Connected has to turn false within Close
        // itself and not with the callback.
        Assert.False(client.Socket.Connected);
        Assert.False(client.Socket.Emit("req", "{}"));
        // The server was told goodbye rather than losing the transport.
        await server.WaitForLineAsync("DISCONNECTED 0 client namespace disconnect", AdapterHarness.Limit);
        await client.UntilSeenAsync("close:io client disconnect");
        Assert.Equal(["open", "close:io client disconnect"], client.Seen);
    }

    [InteropFact]
    public async Task EventArgumentsArriveAsRawJsonText()
    {
        await using var server = await EchoServer.StartAsync();
        using var client = new AdapterHarness("res", "note");
        await client.ConnectAsync(server);

        await server.SendAsync("emit note");
        await server.SendAsync("emit note [1,\"two\",{\"three\":3}]");
        await server.SendAsync("emit note \"plain text\"");
        // Four entries: the open and the three events.
        await client.UntilAsync(() => client.Seen.Count >= 4, "three server events");
        // An event sent without an argument is logged as a bare "note:", and a string argument
        // keeps its JSON quotes.
        Assert.Equal(["open", "note:", "note:[1,\"two\",{\"three\":3}]", "note:\"plain text\""], client.Seen);
    }

    [InteropFact]
    public async Task AnArgumentThatIsNotJsonIsRefused()
    {
        await using var server = await EchoServer.StartAsync();
        using var client = new AdapterHarness("res");
        await client.ConnectAsync(server);

        Assert.False(client.Socket.Emit("req", "{not json"));
        // An empty event name is refused even though the argument is valid JSON.
        Assert.False(client.Socket.Emit("", "{}"));
        // The refusals must leave the connection usable, so a valid request still gets its echo.
        Assert.True(client.Socket.Emit("req", "{\"data\":\"fine\"}"));
        await client.UntilSeenAsync("res:{\"data\":\"fine\"}");
    }

    [Fact]
    public async Task ConnectingToNothingReportsAnErrorAndNoClose()
    {
        // Binding to port 0 and stopping again yields a port number that was free a moment ago,
        // where a connection should be refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var client = new AdapterHarness("res");
        // Emit must also return false before Connect was ever called.
        Assert.False(client.Socket.Emit("req", "{}"));
        client.Socket.Connect(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket"));
        await client.UntilAsync(() => client.Seen.Count > 0, "the failed attempt to be reported");
        // Single fails if a close was logged beside the error, which is the "no close" half of the
        // test.
        Assert.StartsWith("error:", client.Seen.Single());
        Assert.False(client.Socket.Connected);
    }

    [Fact]
    public async Task AskingAgainWhileAHandshakeIsSlowKeepsTheOneAttempt()
    {
        // A server that takes the TCP connection and never answers the WebSocket upgrade.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var address = new Uri($"ws://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/socket.io/?EIO=4&transport=websocket");
            using var client = new AdapterHarness();
            client.Socket.Connect(address);
            // Holding the accepted connection open keeps the handshake pending while Connect is
            // called again.
            using var first = await listener.AcceptTcpClientAsync().WaitAsync(AdapterHarness.Limit);

            client.Socket.Connect(address);
            client.Socket.Connect(address);
            // A further attempt would complete this accept. The test expects the one-second delay
            // to win, with the accept still pending until the listener stops.
            var second = listener.AcceptTcpClientAsync();
            // A restarted attempt reaches the listener within milliseconds; a second is ample.
            Assert.NotSame(second, await Task.WhenAny(second, Task.Delay(TimeSpan.FromSeconds(1))));
            Assert.Empty(client.Seen);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public async Task AnUnusableAddressIsReportedNotThrown()
    {
        using var client = new AdapterHarness();
        // The ftp scheme cannot carry a WebSocket. Connect has to return normally, and the refusal
        // arrives through the inbox as an error entry.
        client.Socket.Connect(new Uri("ftp://127.0.0.1:1/"));
        await client.UntilAsync(() => client.Seen.Count > 0, "the refusal");
        Assert.StartsWith("error:", client.Seen.Single());
    }
}
