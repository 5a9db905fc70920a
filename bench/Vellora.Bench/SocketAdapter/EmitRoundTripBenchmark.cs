/*
 * Measures a socket adapter end to end against a Node child process. Setup starts the server,
 * reads its port from the first output line, registers the handlers and waits for the connection;
 * each run then sends a burst and waits for the echoes. Waiting goes through Pump, which drains
 * the inbox on the calling thread, so the count moves on only while it runs. Cleanup ends the
 * socket first, then the process.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Vellora.Client.Services;
using Vellora.Engine;

namespace Vellora.Bench.SocketAdapter;

/// <summary>
/// 1,000 "req" emits through the adapter to the official socket.io server on loopback
/// (tests/interop/echo-server.js, needs `npm ci` there), timed until every "res" echo has been
/// drained from the inbox. Divide by 1,000 for the cost of one emit and its echo.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet calls GlobalCleanup, which disposes the socket.")]
public class EmitRoundTripBenchmark
{
    private const int Burst = 1000;
    private const string Payload = "{\"data\":\"UmVxdWVzdCBwYXlsb2FkIG9mIGEgdHlwaWNhbCBzaXplIGZvciBhIExVRE8gbW92ZS4uLg==\"}";

    private Process _server = null!;
    private MainThreadInbox _inbox = null!;
    private SocketIoClientAdapter _socket = null!;
    private int _echoes;

    [GlobalSetup]
    public void Setup()
    {
        var interop = FindInteropDirectory();
        var info = new ProcessStartInfo("node") { WorkingDirectory = interop, RedirectStandardOutput = true, RedirectStandardInput = true };
        info.ArgumentList.Add("echo-server.js");
        _server = Process.Start(info) ?? throw new InvalidOperationException("node did not start");
        var line = _server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("echo server printed nothing");
        // "LISTENING 3000" gives 3000; a line with no number after the prefix throws and ends
        // Setup.
        var port = int.Parse(line["LISTENING ".Length..]);

        _inbox = new MainThreadInbox();
        _socket = new SocketIoClientAdapter(_inbox);
        _socket.On("res", _ => _echoes++);
        var opened = false;
        _socket.Opened += () => opened = true;
        _socket.Connect(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket"));
        Pump(() => opened);
    }

    /// <summary>
    /// Burst also makes BenchmarkDotNet divide, so the reported figures are already per emit with
    /// its echo.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Burst)]
    public void EmitAndEcho()
    {
        // Reset before the first emit, since a count left at Burst by the last run would end the
        // wait at once.
        _echoes = 0;
        for (var i = 0; i < Burst; i++)
            _socket.Emit("req", Payload);
        Pump(() => _echoes == Burst);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _socket.Dispose();
        _server.StandardInput.WriteLine("quit");
        // Five seconds to exit by itself, then killed, so the node process doesn't outlive the
        // run.
        if (!_server.WaitForExit(5000))
            _server.Kill();
        _server.Dispose();
    }

    /// <summary>
    /// Tests the condition after each drain and before the clock, so one met by the last drain wins
    /// over the time-out.
    /// </summary>
    private void Pump(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            _inbox.Drain();
            if (done())
                return;
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("the echo server did not answer within 30 s");
            Thread.Yield();
        }
    }

    private static string FindInteropDirectory()
    {
        // Climbs from the build output to the root; looking for the installed socket.io package,
        // not just the folder, passes over a checkout where npm ci hasn't run.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "interop");
            if (File.Exists(Path.Combine(candidate, "node_modules", "socket.io", "package.json")))
                return candidate;
        }
        throw new InvalidOperationException("tests/interop with its npm packages not found; run `npm ci` there");
    }
}
