/*
 * Checks that one broadcast envelope serves a whole table. For connections under the same cipher
 * it enciphers once and hands each sender a frame over the same array; another cipher gets its own
 * frame, and a channel that keeps the data gets its own copy. The first test passes the frames
 * through real senders onto fake wires that can hold a write open, disturbs the shared array pool
 * meanwhile, and then compares what each wire wrote with a frame built on its own.
 */
using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Server.Sessions;
using Vellora.Server.Tests.Http;
using Vellora.Server.Transport;

namespace Vellora.Server.Tests.Sessions;

public class BroadcastEnvelopeTests
{
    private static readonly PayloadCipher Cipher = new(TestServer.Key, TestServer.Iv);

    /// <summary>A wire whose writes end only when the test says so; the bytes are read at that moment.</summary>
    private sealed class HeldWire(bool hold) : Stream
    {
        /// <summary>
        /// Holds the memory handed to the write, not a copy of it, so a change made before Finish
        /// reaches Written.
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
            // Asynchronous continuations keep the sender's follow-up work from running inside
            // Finish when the result is set.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_pending) _pending.Add((buffer, done));
            return new ValueTask(done.Task);
        }

        /// <summary>
        /// Polls for up to 250 × 20 ms, about 5 seconds, and then returns without failing; a write
        /// that never came shows only in the assertions after it.
        /// </summary>
        public async Task PendingAsync()
        {
            for (var i = 0; i < 250; i++)
            {
                lock (_pending) if (_pending.Count > 0) return;
                await Task.Delay(20);
            }
        }

        public void Finish()
        {
            List<(ReadOnlyMemory<byte> Bytes, TaskCompletionSource Done)> now;
            // The list is emptied under the lock and completed outside it. A write that starts
            // because an earlier one ended therefore lands in the list for the next Finish call.
            lock (_pending)
            {
                now = [.. _pending];
                _pending.Clear();
            }
            foreach (var (bytes, done) in now)
            {
                Written.Write(bytes.Span);   // read when the write ends: bytes reused meanwhile show here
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

    /// <summary>A channel that keeps what it is sent, as a queue in front of another node would.</summary>
    private sealed class KeepingChannel : IPlayerChannel
    {
        public List<JsonNode?> Kept { get; } = [];
        public long UserId => 1;
        public bool IsOpen => true;
        /// <summary>
        /// Keeps the very node it is given. The class has no overload for an envelope, so sending
        /// one runs the interface's own implementation, and any copy must be made before this
        /// point.
        /// </summary>
        public void Send(string en, JsonNode? data) => Kept.Add(data);
        public void SendError(string en, string message) { }
    }

    [Theory]
    [InlineData(false, false)]   // every write done at once
    [InlineData(true, false)]    // every write still on the wire when the table is done
    [InlineData(true, true)]     // one seat's frame waits behind a write in flight
    public async Task Four_seats_send_one_frame_and_a_slow_seat_still_sends_the_right_bytes_after_the_others(bool held, bool queued)
    {
        // With held set, only seats 2 and 3 are slow; seats 0 and 1 write at once and are finished
        // with the frame first.
        var wires = Enumerable.Range(0, 4).Select(i => new HeldWire(held && i >= 2)).ToArray();
        var senders = wires.Select(w => new FrameSender(w, 16, e => throw e)).ToArray();
        // Occupies the wire of seat 3, so its broadcast frame has to queue behind this write.
        if (queued) senders[3].Send(OutboundFrame.Constant(WebSocketFraming.ConstantText("2")));
        var data = new JsonObject { ["nt"] = 2, ["dvp"] = new JsonArray(0, 5, -1, -1), ["note"] = "Zoë 🎲" };
        Assert.True(ResponseFrames.TryBuild(Cipher, EventNames.UTS, data, out var alone));
        // Copied before the release, because the buffer may be reused once it is given back.
        var expected = alone.Span.ToArray();
        alone.Release();

        var envelope = new BroadcastEnvelope(EventNames.UTS, data);
        // Compares arrays by identity, so two buffers with equal bytes would count as two and fail
        // the Assert.Single below.
        var arrays = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        foreach (var sender in senders)
        {
            Assert.True(envelope.TryFrame(Cipher, out var frame));
            Assert.True(MemoryMarshal.TryGetArray(frame.Memory, out var segment));
            arrays.Add(segment.Array!);
            Assert.Equal(FrameSender.Outcome.Sent, sender.Send(frame));
        }
        Assert.Single(arrays);   // enciphered once for the table

        // Other answers come and go through the pool while the slow seats still wait.
        for (var i = 0; i < 64; i++)
        {
            var other = ArrayPool<byte>.Shared.Rent(expected.Length);
            // If the shared buffer had gone back to the pool too early, one of these rents could
            // receive it, and 0xEE would show up in what the slow seats write.
            other.AsSpan().Fill(0xEE);
            ArrayPool<byte>.Shared.Return(other);
        }
        // When nothing is held there are no pending writes, and Finish does nothing.
        wires[2].Finish();
        if (queued)
        {
            wires[3].Finish();          // the ping before it
            // The queued frame is written by the sender some time after the ping ends; finishing
            // again before it is pending would miss it.
            await wires[3].PendingAsync();
        }
        wires[3].Finish();

        for (var i = 0; i < wires.Length; i++)
        {
            var bytes = wires[i].Written.ToArray();
            // Drops the ping frame that went first: two header bytes and the one byte "2".
            if (queued && i == 3) bytes = bytes[3..];
            Assert.Equal(expected, bytes);
        }
    }

    [Fact]
    public void A_channel_that_keeps_the_data_gets_its_own_copy()
    {
        var data = new JsonObject { ["si"] = 1, ["dvp"] = new JsonArray(0, 0, 0, 0) };
        var envelope = new BroadcastEnvelope(EventNames.UTS, data);
        var first = new KeepingChannel();
        var second = new KeepingChannel();
        ((IPlayerChannel)first).Send(envelope);
        ((IPlayerChannel)second).Send(envelope);

        var kept = Assert.IsType<JsonObject>(Assert.Single(first.Kept));
        // Changes both a top-level value and an element of the nested array, so a shallow copy
        // would be caught as well as a shared one.
        kept["si"] = 9;
        kept["dvp"]!.AsArray()[0] = 56;
        Assert.Equal("""{"si":1,"dvp":[0,0,0,0]}""", data.ToJsonString());
        Assert.Equal("""{"si":1,"dvp":[0,0,0,0]}""", Assert.Single(second.Kept)!.ToJsonString());
    }

    [Fact]
    public void A_connection_under_another_cipher_gets_a_frame_of_its_own_under_that_cipher()
    {
        var other = new PayloadCipher("fedcba9876543210fedcba9876543210", "0123456789abcdef");
        var data = new JsonObject { ["dv"] = 6 };
        var envelope = new BroadcastEnvelope(EventNames.RD, data);
        Assert.True(envelope.TryFrame(Cipher, out var shared));
        Assert.True(envelope.TryFrame(other, out var own));
        Assert.True(ResponseFrames.TryBuild(other, EventNames.RD, data, out var alone));
        // The frame must equal one built without the envelope under the same cipher. This works
        // because the same key, IV and text give the same bytes each time.
        Assert.Equal(alone.Span.ToArray(), own.Span.ToArray());
        Assert.NotEqual(shared.Span.ToArray(), own.Span.ToArray());
        own.Release();
        alone.Release();
    }
}
