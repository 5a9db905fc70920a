/*
 * Starts a server inside the test process, lets one headless player take a seat and then looks at
 * which assemblies the process has loaded. .NET loads an assembly when it is first needed, so the
 * list is read only after the RTS event shows that seating and the countdown have run.
 */
using System.Text.Json.Nodes;
using Vellora.LoadGen;
using Vellora.Protocol;
using Vellora.Server.Tests.Http;

namespace Vellora.Server.Tests.Hosting;

public class EmbeddedModeTests
{
    // No test of this project touches the cluster, so what is loaded here is what the embedded server loads.
    [Fact]
    public async Task The_embedded_server_seats_a_player_without_loading_any_cluster_assembly()
    {
        // Early bots give the lone player opponents, so the countdown starts well within the 15 s
        // limit.
        await using var server = await TestServer.StartAsync(o => o.BotFillSeconds = 0.05);
        var codec = new EnvelopeCodec(new PayloadCipher(TestServer.Key, TestServer.Iv));
        await using var player = new HeadlessPlayer(codec, new PlayerStats(), "embedded-" + Guid.NewGuid().ToString("N"), TimeSpan.Zero);
        // Asynchronous continuations keep the rest of the test from running inside the player's
        // Observer callback.
        var countdown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        player.Observer = (en, _) => { if (en == "RTS") countdown.TrySetResult(); };

        await player.StartAsync(server.BaseAddress, TimeSpan.FromSeconds(10));
        await countdown.Task.WaitAsync(TimeSpan.FromSeconds(15));

        var loaded = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? "").ToList();
        Assert.Contains("Vellora.Server", loaded);
        Assert.DoesNotContain(loaded, n => n.StartsWith("Orleans", StringComparison.Ordinal)
                                           || n.StartsWith("Microsoft.Orleans", StringComparison.Ordinal)
                                           || n == "Vellora.Server.Cluster" || n == "StackExchange.Redis");
    }
}
