using System.Text.Json.Nodes;
using Vellora.Server.Tests.Http;

namespace Vellora.Server.Tests.Interop;

public class OfficialClientTests
{
    [InteropFact]
    public async Task The_official_socket_io_client_signs_in_as_a_guest_and_gets_the_stakes()
    {
        await using var server = await TestServer.StartAsync();
        var lines = await NodePeers.RunAsync("client-probe.js", TimeSpan.FromSeconds(30),
            server.BaseAddress.ToString(), TestServer.Key, TestServer.Iv, "interop-device");
        var steps = lines.Select(l => JsonNode.Parse(l)!.AsObject()).ToList();

        Assert.Equal(["connected", "hb", "res", "res", "done"], steps.Select(s => (string)s["step"]!));
        Assert.Equal("{}", steps[1]["body"]!.ToJsonString());
        var login = steps.Single(s => (string?)s["en"] == "GAME_LOGIN");
        Assert.Equal("", (string?)login["status"]);
        Assert.Equal(5000, (long?)login["data"]!["chips"]);
        Assert.Equal("guest", (string?)login["data"]!["ult"]);
        var stakes = steps.Single(s => (string?)s["en"] == "tableList");
        Assert.Equal([100L, 500L, 1000L, 5000L, 10000L], stakes["data"]!.AsArray().Select(v => (long)v!));
    }
}
