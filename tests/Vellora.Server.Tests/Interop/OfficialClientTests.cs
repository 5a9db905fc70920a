using System.Text.Json.Nodes;
using Vellora.Server.Tests.Http;

namespace Vellora.Server.Tests.Interop;

public class OfficialClientTests
{
    [InteropFact]
    public async Task The_official_socket_io_client_signs_in_as_a_guest_gets_the_stakes_and_answers_pings()
    {
        // A roomy time-out: on a loaded machine the official client may read a ping late.
        await using var server = await TestServer.StartAsync(o => { o.PingIntervalMs = 50; o.PingTimeoutMs = 2000; });
        var lines = await NodePeers.RunAsync("client-probe.js", TimeSpan.FromSeconds(30),
            server.BaseAddress.ToString(), TestServer.Key, TestServer.Iv, "interop-device", "600");
        var steps = lines.Select(l => JsonNode.Parse(l)!.AsObject()).ToList();

        Assert.Equal(["connected", "hb", "res", "res", "held", "done"], steps.Select(s => (string)s["step"]!));
        Assert.Equal("{}", steps[1]["body"]!.ToJsonString());
        var login = steps.Single(s => (string?)s["en"] == "GAME_LOGIN");
        Assert.Equal("", (string?)login["status"]);
        Assert.Equal(5000, (long?)login["data"]!["chips"]);
        Assert.Equal("guest", (string?)login["data"]!["ult"]);
        var stakes = steps.Single(s => (string?)s["en"] == "tableList");
        Assert.Equal([100L, 500L, 1000L, 5000L, 10000L], stakes["data"]!.AsArray().Select(v => (long)v!));

        // Server pings kept the socket alive through the hold.
        var held = steps.Single(s => (string?)s["step"] == "held");
        Assert.True((bool?)held["connected"]);
        Assert.True((int?)held["pings"] >= 3, held.ToJsonString());
    }

    // A server that closes on its own (shutdown, a malformed packet) sends no "41" first, so the
    // official client reads a lost transport and would reconnect, as with the official server.
    [InteropFact]
    public async Task The_official_client_sees_a_lost_transport_when_the_server_shuts_down()
    {
        var server = await TestServer.StartAsync();
        await using var _ = server;
        // The probe says when the official client has joined the namespace; the server shuts down then.
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var probe = NodePeers.RunAsync("close-probe.js", TimeSpan.FromSeconds(30),
            line => { if (line.Contains("\"connected\"", StringComparison.Ordinal)) connected.TrySetResult(); }, server.BaseAddress.ToString());
        await Task.WhenAny(connected.Task, probe);
        Assert.True(connected.Task.IsCompleted, "the official client never joined: " + string.Join('\n', probe.IsCompletedSuccessfully ? probe.Result : []));
        await server.DisposeAsync();

        var end = JsonNode.Parse((await probe).Last())!;
        Assert.Equal(("disconnect", "transport close"), ((string?)end["step"], (string?)end["reason"]));
    }

    [InteropFact]
    public async Task The_official_client_sees_a_lost_transport_after_a_malformed_packet()
    {
        await using var server = await TestServer.StartAsync();
        var lines = await NodePeers.RunAsync("close-probe.js", TimeSpan.FromSeconds(30), server.BaseAddress.ToString(), "42[]");
        var end = JsonNode.Parse(lines.Last())!;
        Assert.Equal(("disconnect", "transport close"), ((string?)end["step"], (string?)end["reason"]));
    }
}
