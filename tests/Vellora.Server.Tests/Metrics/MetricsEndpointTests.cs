/*
 * Checks the two ways the server can give out its metrics, each against a live server on the local
 * machine. The first class plays a round with a headless client and then reads the text scrape at
 * metrics. The second opens an HTTP listener that plays the collector and reads the first export
 * posted to it. In both, HostTelemetry.AddMetrics goes in as the service hook of
 * TestServer.StartAsync, and the telemetry options passed in the second choose OTLP in place of
 * the scrape.
 */
using Vellora.LoadGen;
using Vellora.Protocol;
using Vellora.Server.Host;
using Vellora.Server.Tests.Http;
using Xunit;

namespace Vellora.Server.Tests.Metrics;

public sealed class MetricsEndpointTests
{
    [Fact]
    public async Task After_a_played_round_the_scrape_shows_the_servers_instruments_and_the_runtimes()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            // Short waits let a whole round fit into the 90 seconds allowed below, while the
            // 60-second result pause keeps a next round from starting under the scrape.
            o.RuleSet = "quick";
            o.RoundStartSeconds = 0.1;
            o.BotThinkSeconds = 0.002;
            o.BotFillSeconds = 0.05;
            o.ResultPauseSeconds = 60;
            o.NoMoveSeconds = 0.002;
            o.AnimationScale = 0;
        }, HostTelemetry.AddMetrics);
        var codec = new EnvelopeCodec(new PayloadCipher(TestServer.Key, TestServer.Iv));
        await using var player = new HeadlessPlayer(codec, new PlayerStats(), "metrics-" + Guid.NewGuid().ToString("N"), TimeSpan.Zero);
        var won = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // TrySetResult lets a second userWinner event pass, where SetResult would throw inside the
        // player's callback.
        player.Observer = (en, _) => { if (en == "userWinner") won.TrySetResult(); };
        await player.StartAsync(server.BaseAddress, TimeSpan.FromSeconds(10));
        await won.Task.WaitAsync(TimeSpan.FromSeconds(90));

        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var text = await http.GetStringAsync("metrics");

        // An entry ending in a brace matches only a series that carries labels; the bare label
        // pairs may be found on any instrument.
        string[] expected =
        [
            "vellora_connections{", "vellora_sign_ins_total{", "kind=\"guest\"", "result=\"ok\"",
            "vellora_tables{", "vellora_seated_players{", "stake=\"",
            "vellora_rounds_started_total{", "vellora_rounds_settled_total{", "result=\"settled\"",
            "vellora_settlement_duration_seconds_bucket", "vellora_roll_duration_seconds_bucket",
            "vellora_storage_duration_seconds_bucket", "store=\"sqlite\"",
            "dotnet_gc_", "thread_pool",
        ];
        var missing = expected.Where(e => !text.Contains(e, StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, "missing " + string.Join(", ", missing) + " in:\n" + text);
    }
}

public sealed class OtlpExportTests
{
    [Fact]
    public async Task With_metrics_by_OTLP_the_instruments_reach_the_collector_and_there_is_no_scrape_endpoint()
    {
        var port = FreePort();
        using var collector = new System.Net.HttpListener();
        collector.Prefixes.Add($"http://127.0.0.1:{port}/");
        // The collector has to listen before the server starts, or the first export would find
        // nobody there.
        collector.Start();
        var telemetry = new TelemetryOptions { Metrics = "otlp", OtlpEndpoint = $"http://127.0.0.1:{port}/v1/metrics", OtlpIntervalSeconds = 1 };
        await using var server = await TestServer.StartAsync(null, s => HostTelemetry.AddMetrics(s, telemetry));

        var context = await collector.GetContextAsync().WaitAsync(TimeSpan.FromSeconds(30));
        using var body = new MemoryStream();
        await context.Request.InputStream.CopyToAsync(body);
        context.Response.StatusCode = 200;
        context.Response.Close();

        Assert.Equal("/v1/metrics", context.Request.Url!.AbsolutePath);
        Assert.Equal("application/x-protobuf", context.Request.ContentType);
        // Protobuf keeps names as plain bytes.
        var text = System.Text.Encoding.UTF8.GetString(body.ToArray());
        // OTLP carries the instrument's own dotted name, where the scrape shows
        // vellora_connections.
        Assert.Contains("vellora.connections", text);
        Assert.Contains("vellora-server", text);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync("metrics")).StatusCode);
    }

    /// <summary>
    /// Port 0 makes the system pick a free port; the listener is closed on return so that the
    /// collector can bind the same number.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
