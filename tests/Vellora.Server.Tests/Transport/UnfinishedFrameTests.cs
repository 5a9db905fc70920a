using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Vellora.Server.Tests.Http;
using Vellora.Server.Transport;

namespace Vellora.Server.Tests.Transport;

/// <summary>
/// Frames that are declared large and never finished: each pinned a receive buffer of up to a
/// MiB until the ping time-out, and a few hundred of them ended a small host.
/// </summary>
public class UnfinishedFrameTests
{
    private const string Heartbeat = "42[\"hb\",{}]";

    // The first part of a heartbeat padded to about 100 KB; its end is "\"}]".
    private static readonly byte[] OpenPart = Encoding.UTF8.GetBytes("42[\"hb\",{\"pad\":\"" + new string('x', 100_000));
    private static readonly byte[] ClosingPart = "\"}]"u8.ToArray();

    private static Task StartAsync(RawSocketClient client) =>
        client.Socket.SendAsync(OpenPart, WebSocketMessageType.Text, endOfMessage: false, CancellationToken.None);

    private static async Task FinishAsync(RawSocketClient client)
    {
        await client.Socket.SendAsync(ClosingPart, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
        await client.SendAsync(Heartbeat);
    }

    [Fact]
    public async Task Over_the_budget_the_largest_oldest_unfinished_frame_gives_way_and_the_others_go_on()
    {
        // Room for two 100 KB frames in progress (two 64 KiB segments each beyond the first 4 KiB), not three.
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MaxUnfinishedFrameBytes = 256 * 1024;
            o.PingIntervalMs = o.PingTimeoutMs = 600_000;
        });
        var budget = server.Server.Services.GetRequiredService<FrameBudget>();
        var clients = new List<RawSocketClient>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                clients.Add((await RawSocketClient.JoinAsync(server.BaseAddress)).Client);
                await StartAsync(clients[i]);
                // Each frame is in before the next begins, so which is oldest is known.
                if (i < 2) await Eventually.TrueAsync(() => budget.Used == (i + 1) * 2L * FrameBudget.SegmentBytes, $"frame {i + 1} held");
            }

            Assert.Null(await clients[0].ReceiveSkippingPingsAsync());
            foreach (var client in clients.Skip(1))
            {
                await FinishAsync(client);
                Assert.Equal(Heartbeat, await client.ReceiveSkippingPingsAsync());
            }
            await Eventually.TrueAsync(() => budget.Used == 0, "every buffer back");
        }
        finally
        {
            foreach (var client in clients) await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_frame_that_stops_arriving_is_timed_out_and_one_that_completes_in_time_is_not()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(o =>
        {
            o.FrameTimeoutMs = 3000;
            o.PingIntervalMs = o.PingTimeoutMs = 600_000;
        }, s => s.AddSingleton<TimeProvider>(time));
        var budget = server.Server.Services.GetRequiredService<FrameBudget>();
        var (stalled, _) = await RawSocketClient.JoinAsync(server.BaseAddress);
        var (slow, _) = await RawSocketClient.JoinAsync(server.BaseAddress);
        await using var __ = stalled;
        await using var ___ = slow;

        await StartAsync(stalled);
        await StartAsync(slow);
        await Eventually.TrueAsync(() => budget.Used == 4L * FrameBudget.SegmentBytes, "both frames in progress");
        time.Advance(TimeSpan.FromSeconds(2));
        await FinishAsync(slow);
        Assert.Equal(Heartbeat, await slow.ReceiveSkippingPingsAsync());

        time.Advance(TimeSpan.FromSeconds(2));
        Assert.Null(await stalled.ReceiveSkippingPingsAsync());
        // Four seconds after its frame began, the one that finished is as alive as ever.
        await slow.SendAsync(Heartbeat);
        Assert.Equal(Heartbeat, await slow.ReceiveSkippingPingsAsync());
        await Eventually.TrueAsync(() => budget.Used == 0, "every buffer back");
    }
}
