/*
 * Follows the life of the pooled buffer behind a shared frame. A counting pool shows how many
 * buffers are out while four senders write one broadcast to wires that finish on demand; the
 * buffer must stay out until the last write ends and then come back. The second test drives the
 * shared frame directly, without senders, to pin down how its owner's hold and a lease are
 * counted.
 */
using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Server.Sessions;
using Vellora.Server.Tests.Http;
using Vellora.Server.Tests.Transport;
using Vellora.Server.Transport;

namespace Vellora.Server.Tests.Sessions;

public class BroadcastFrameTests
{
    private static readonly PayloadCipher Cipher = new(TestServer.Key, TestServer.Iv);

    /// <summary>A wire whose writes finish only when the test says so; the bytes are read at that moment.</summary>
    private sealed class HeldWire(bool hold) : Stream
    {
        /// <summary>
        /// Keeps the slices as given, so they still point into the pooled buffer until Finish reads
        /// them.
        /// </summary>
        private readonly List<(ReadOnlyMemory<byte> Bytes, TaskCompletionSource Done)> _pending = [];
        public MemoryStream Written { get; } = new();

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (!hold)
            {
                Written.Write(buffer.Span);
                return ValueTask.CompletedTask;
            }
            // Without this option SetResult could run the sender's continuation, and with it the
            // release of the buffer, inside Finish.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_pending) _pending.Add((buffer, done));
            return new ValueTask(done.Task);
        }

        public async Task PendingAsync()
        {
            // Gives up silently after about 5 seconds (250 × 20 ms); the caller's next assertions
            // have to notice.
            for (var i = 0; i < 250; i++)
            {
                lock (_pending) if (_pending.Count > 0) return;
                await Task.Delay(20);
            }
        }

        public void Finish()
        {
            List<(ReadOnlyMemory<byte> Bytes, TaskCompletionSource Done)> now;
            lock (_pending)
            {
                // Takes only the writes pending now. The frame that follows a finished ping is a
                // new write and needs a second Finish.
                now = [.. _pending];
                _pending.Clear();
            }
            foreach (var (bytes, done) in now)
            {
                Written.Write(bytes.Span);   // read when the write ends: a buffer given back early shows here
                done.SetResult();
            }
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Theory]
    [InlineData(false, false)]   // every write done at once
    [InlineData(true, false)]    // every write still on the wire when the table is done
    [InlineData(true, true)]     // one seat's frame waits behind a write in flight
    public async Task A_broadcast_to_four_seats_sends_one_frame_and_gives_its_buffer_back_after_the_last_write(bool held, bool queued)
    {
        var pool = new CountingPool();
        var wires = Enumerable.Range(0, 4).Select(_ => new HeldWire(held)).ToArray();
        var senders = wires.Select(w => new FrameSender(w, 16, e => throw e)).ToArray();
        // Puts a ping in flight on seat 2, so that its broadcast frame is still queued, not yet
        // written, when the envelope is disposed.
        if (queued) senders[2].Send(OutboundFrame.Constant(WebSocketFraming.ConstantText("2")));
        var data = new JsonObject { ["dv"] = 6, ["si"] = 2, ["note"] = "Zoë 🎲" };

        // The envelope is disposed before the first count, so from there on only the seats' own
        // holds can keep the buffer out.
        using (var envelope = new BroadcastEnvelope(EventNames.RD, data, pool))
        {
            foreach (var s in senders)
            {
                Assert.True(envelope.TryFrame(Cipher, out var frame));
                Assert.Equal(FrameSender.Outcome.Sent, s.Send(frame));
            }
        }
        Assert.Equal(held ? 1 : 0, pool.Outstanding);   // one buffer for all four, while any write holds it

        for (var i = 0; i < wires.Length; i++)
        {
            wires[i].Finish();
            if (queued && i == 2)
            {
                await wires[i].PendingAsync();   // the seat's frame goes out once the write before it ends
                // The ping is done but the broadcast frame is now on the wire, so its buffer must
                // still be out.
                Assert.Equal(1, pool.Outstanding);
                wires[i].Finish();
            }
            // With held writes the count stays 1 after seats 0, 1 and 2, because seat 3 still
            // needs the same buffer. The last seat is left to the wait below.
            if (i < wires.Length - 1) Assert.Equal(held ? 1 : 0, pool.Outstanding);
        }
        // The sender releases in a continuation that may run after Finish returns, so the count is
        // awaited rather than read at once.
        Assert.Equal(0, await pool.SettledAsync());

        Assert.True(ResponseFrames.TryBuild(Cipher, EventNames.RD, data, out var alone));
        // The reference bytes are copied out before their buffer is released.
        var expected = alone.Span.ToArray();
        alone.Release();
        for (var i = 0; i < wires.Length; i++)
        {
            var bytes = wires[i].Written.ToArray();
            if (queued && i == 2) bytes = bytes[3..];   // the ping that went first
            Assert.Equal(expected, bytes);
        }
    }

    [Fact]
    public void A_frame_released_more_often_than_leased_is_refused()
    {
        var pool = new CountingPool();
        Assert.True(ResponseFrames.TryBuildShared(Cipher, "hb", null, pool, out var shared));
        // There are now two holds, the owner's and this lease. The first Dispose leaves one, the
        // second changes nothing, the release leaves none and returns the buffer, and one more
        // release throws.
        var lease = shared!.Lease();
        shared.Dispose();
        shared.Dispose();   // a second dispose lets go of nothing more
        Assert.Equal(1, pool.Outstanding);
        lease.Release();
        Assert.Equal(0, pool.Outstanding);
        Assert.Throws<InvalidOperationException>(() => lease.Release());
    }
}
