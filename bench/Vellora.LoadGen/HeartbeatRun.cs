/*
 * Measures the bare socket layer in three stages: open the connections, drive "hb" round trips for
 * a bounded time, then read the meters and print a report. RunAsync gives each timed connection
 * its own HeartbeatWaiter, which has at most one request under way, so the trip rate depends on
 * the number of connections and the server's speed. The concurrent loops share only the latency
 * queue and the trip counter. CPU and memory are read before the connections are closed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Vellora.LoadGen;

/// <summary>
/// The socket layer alone, against our server or the official Node one (any server that answers
/// "hb" with "hb"): "heartbeat" mode runs "hb" round trips flat out on every connection and
/// reports round trips a second and per server CPU-second; "idle" mode holds the connections open
/// (the server's pings keep flowing) while a few of them time one "hb" a second, and reports the
/// server's resident memory per connection and the heartbeat latency.
/// </summary>
public sealed class HeartbeatRun(LoadOptions options, Uri server, ProcessMeter meter, TextWriter output)
{
    public async Task<int> RunAsync()
    {
        var sockets = new ConcurrentBag<SocketIoClientConnection>();
        var failed = 0;
        // Taken before the first connection, so that the growth divided by the connections gives
        // the cost of one: 50 MiB more over 1000 connections is 51.2 KiB each.
        var baseline = meter.ResidentBytes();
        var clock = Stopwatch.StartNew();
        using (var gate = new SemaphoreSlim(options.ConnectParallelism))
        {
            await Task.WhenAll(Enumerable.Range(0, options.Clients).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    var socket = new SocketIoClientConnection();
                    await socket.ConnectAsync(server, TimeSpan.FromSeconds(30));
                    sockets.Add(socket);
                }
                catch (Exception e)
                {
                    // Failures are caught here so that the other connections carry on; each is
                    // counted, but only the first three are printed.
                    if (Interlocked.Increment(ref failed) <= 3) output.WriteLine($"connection {i} failed: {e.Message}");
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        output.WriteLine($"{sockets.Count} connections open after {clock.Elapsed.TotalSeconds:F1} s ({failed} failed)");

        var all = sockets.ToArray();
        var latencies = new ConcurrentQueue<double>();
        long trips = 0;
        var idle = options.Mode == "idle";
        var timed = idle ? all.Take(options.Probes).ToArray() : all;
        var cpuAtStart = meter.CpuTime();
        var run = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(options.Seconds);
        await Task.WhenAll(timed.Select(async socket =>
        {
            var answer = new HeartbeatWaiter(socket);
            // The time bound is checked between trips, so a trip under way can run past it. The
            // rate is therefore worked out from the measured elapsed time.
            while (run.Elapsed < until && socket.IsOpen)
            {
                var start = Stopwatch.GetTimestamp();
                if (!await answer.RoundTripAsync(TimeSpan.FromSeconds(10))) break;
                latencies.Enqueue(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                Interlocked.Increment(ref trips);
                // Idle probes start about one trip a second: after a 30 ms trip the wait is 970
                // ms, and after one longer than a second it is zero, since Task.Delay rejects most
                // negative spans.
                if (idle) await Task.Delay(TimeSpan.FromSeconds(1) - Stopwatch.GetElapsedTime(start) is var rest && rest > TimeSpan.Zero ? rest : TimeSpan.Zero);
            }
        }));
        var elapsed = run.Elapsed;
        var cpu = meter.CpuTime() - cpuAtStart;
        var resident = meter.ResidentBytes();
        var stillOpen = all.Count(s => s.IsOpen);

        var sorted = latencies.ToArray();
        Array.Sort(sorted);
        // Nearest-rank percentile on the sorted samples: with 10 of them, p50 takes index 4 and
        // p99 index 9. No samples gives 0.
        double P(double p) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine("---");
        output.WriteLine(string.Create(inv, $"mode                  {options.Mode}, {all.Length} connections ({stillOpen} still open at the end)"));
        output.WriteLine(string.Create(inv, $"round trips           {trips} in {elapsed.TotalSeconds:F1} s = {trips / elapsed.TotalSeconds:F0}/s"));
        output.WriteLine(string.Create(inv, $"hb latency            p50 {P(50):F2} ms, p99 {P(99):F2} ms, max {P(100):F2} ms"));
        if (!meter.IsSelf)
        {
            output.WriteLine(string.Create(inv, $"server CPU            {cpu.TotalSeconds:F2} s = {trips / Math.Max(cpu.TotalSeconds, 0.001):F0} round trips per CPU-second"));
            output.WriteLine(string.Create(inv, $"server memory         {resident / 1048576.0:F1} MiB resident ({baseline / 1048576.0:F1} MiB before), {(resident - baseline) / 1024.0 / Math.Max(1, all.Length):F1} KiB per connection"));
        }
        await Task.WhenAll(all.Select(async s => await s.DisposeAsync()));
        return failed == 0 && stillOpen == all.Length ? 0 : 1;
    }

    /// <summary>Sends "hb" and waits for the answer on one connection.</summary>
    private sealed class HeartbeatWaiter
    {
        private readonly SocketIoClientConnection _socket;
        private TaskCompletionSource? _waiting;

        public HeartbeatWaiter(SocketIoClientConnection socket)
        {
            _socket = socket;
            socket.EventReceived = (name, _) =>
            {
                // Taking the source out while completing it means a second or unasked "hb" finds
                // null and does nothing.
                if (name == "hb") Interlocked.Exchange(ref _waiting, null)?.TrySetResult();
                return Task.CompletedTask;
            };
        }

        public async Task<bool> RoundTripAsync(TimeSpan timeout)
        {
            // Continuations run asynchronously so that the timing loop does not resume inside the
            // receive callback and hold it up.
            var waiting = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Must be in place before the send, because the answer can arrive before EmitAsync
            // returns.
            Volatile.Write(ref _waiting, waiting);
            if (!await _socket.EmitAsync("hb", "{}")) return false;
            try
            {
                await waiting.Task.WaitAsync(timeout);
                return true;
            }
            catch (TimeoutException)
            {
                return false;
            }
        }
    }
}
