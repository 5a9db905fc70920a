/*
 * Checks the adapter's cap on inbound message size: ScriptedSocketServer streams one event in
 * fragments and AdapterHarness records what the client reports. The first test class tries frames
 * around a 100,000-byte limit and reconnects after a refusal. The other sends 64 MiB under the
 * default limit and bounds both the memory allocated and the bytes sent. It runs in a collection
 * without parallelism because its allocation counter covers the whole process.
 */
namespace Vellora.EndToEnd.Tests.SocketAdapter;

// Against a scripted server that streams one event of any size in fragments.
public class InboundLimitTests
{
    // The frame is 42["res","xx…x"]: the event's argument is the frame less its 10 leading bytes.
    [Theory]
    [InlineData(100_000, 99_000, true)]
    [InlineData(100_000, 100_000, true)]
    [InlineData(100_000, 100_001, false)]
    [InlineData(100_000, 5_000_000, false)]
    public async Task A_message_over_the_limit_closes_the_connection_and_one_within_it_arrives(int limit, int frameBytes, bool delivered)
    {
        await using var server = ScriptedSocketServer.Start();
        using var client = new AdapterHarness(limit, "res");
        await client.ConnectAsync(server.Address);

        await server.StreamEventAsync("res", frameBytes);

        if (delivered)
        {
            await client.UntilAsync(() => client.Seen.Any(s => s.StartsWith("res:", StringComparison.Ordinal)), "the event");
            // The argument keeps its quotes, so a 99,000-byte frame gives a 98,990-character
            // argument and, with "res:" in front, a 98,994-character entry.
            Assert.Equal("res:".Length + frameBytes - 10, client.Seen.Single(s => s.StartsWith("res:", StringComparison.Ordinal)).Length);
            Assert.True(client.Socket.Connected);
            return;
        }
        await client.UntilSeenAsync("close:message too big");
        Assert.False(client.Socket.Connected);
        Assert.DoesNotContain(client.Seen, s => s.StartsWith("res:", StringComparison.Ordinal));

        // The refusal ends that connection only: the next one carries events again.
        client.Clear();
        await client.ConnectAsync(server.Address);
        await server.SendFrameAsync("42[\"res\",{\"data\":\"small\"}]");
        await client.UntilSeenAsync("res:{\"data\":\"small\"}");
    }
}

// Alone in the process, so the allocation count is this test's.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}

[Collection(AloneCollection.Name)]
public class InboundMemoryTests
{
    [Fact]
    public async Task A_64_MiB_message_is_refused_while_the_client_s_memory_stays_bounded()
    {
        await using var server = ScriptedSocketServer.Start();
        using var client = new AdapterHarness("res");
        await client.ConnectAsync(server.Address);
        // Taken after connecting, so the handshake is not counted.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        // The server shares this process and its allocations count too; it resends one 64 KiB
        // buffer, which keeps its share small.
        long sent = await server.StreamEventAsync("res", 64L << 20);
        await client.UntilSeenAsync("close:message too big");

        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.True(allocated < 16L << 20, $"{allocated >> 20} MiB allocated while refusing the message");
        // Bytes resting in socket buffers count as sent even if the client never read them, so
        // this bound has to leave some slack.
        Assert.True(sent < 32L << 20, $"the client went on reading: {sent >> 20} MiB sent");
        Assert.True(server.ClientGone);
    }
}
