/*
 * Runs a node script as a child process and talks to it over its standard streams: commands go in
 * on stdin, status lines come back on stdout, and stderr is kept for failure messages. StartAsync
 * launches the process and waits for its LISTENING line to learn the port, so Address is usable
 * only on an instance that StartAsync has returned. The output handler queues stdout lines in a
 * channel, and WaitForLineAsync takes them from there in order. Disposal asks the process to quit
 * and kills it if it stays.
 */
using System.Diagnostics;
using System.Threading.Channels;

namespace Vellora.EndToEnd.Tests.SocketAdapter;

/// <summary>The official socket.io server (tests/interop/echo-server.js) run with node on loopback.</summary>
public sealed class EchoServer : IAsyncDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    private readonly Process _process;
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();
    /// <summary>
    /// Guarded by locking the list itself: the stderr handler adds on a background thread while
    /// WaitForLineAsync may be joining the lines.
    /// </summary>
    private readonly List<string> _errors = [];

    private EchoServer(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of stdout. Completing the channel makes a waiting reader
            // fail as soon as the queue is empty, instead of sitting out its whole limit after the
            // process has died.
            if (e.Data is null) _lines.Writer.TryComplete();
            else _lines.Writer.TryWrite(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (_errors) _errors.Add(e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Port { get; private set; }

    public Uri Address => new($"ws://127.0.0.1:{Port}/socket.io/?EIO=4&transport=websocket");

    public static async Task<EchoServer> StartAsync(int pingIntervalMs = 25000, int pingTimeoutMs = 20000)
    {
        if (!Interop.IsInstalled)
            throw new InvalidOperationException($"npm peers not installed: run `npm ci` in {Interop.Directory}");
        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = Interop.Directory,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "echo-server.js", "--port", "0", "--ping-interval", pingIntervalMs.ToString(), "--ping-timeout", pingTimeoutMs.ToString() })
            info.ArgumentList.Add(arg);
        var server = new EchoServer(Process.Start(info) ?? throw new InvalidOperationException("node did not start"));
        var line = await server.WaitForLineAsync("LISTENING ", StartLimit);
        // The port was asked for as 0, so the real one is known only from this line: "LISTENING
        // 50123" gives 50123.
        server.Port = int.Parse(line["LISTENING ".Length..]);
        return server;
    }

    public async Task SendAsync(string command)
    {
        await _process.StandardInput.WriteLineAsync(command);
        await _process.StandardInput.FlushAsync();
    }

    /// <summary>The next output line that starts with the prefix (earlier lines are passed over).</summary>
    public async Task<string> WaitForLineAsync(string prefix, TimeSpan limit)
    {
        // One limit covers the whole wait, however many other lines arrive meanwhile.
        using var cts = new CancellationTokenSource(limit);
        try
        {
            while (true)
            {
                var line = await _lines.Reader.ReadAsync(cts.Token);
                // A line that does not match is consumed and gone for later calls, so wait for
                // lines in the order the server prints them.
                if (line.StartsWith(prefix, StringComparison.Ordinal))
                    return line;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
        {
            string errors;
            lock (_errors) errors = string.Join("\n", _errors);
            throw new TimeoutException($"echo server printed no \"{prefix}\" line within {limit.TotalSeconds} s; stderr: {errors}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!_process.HasExited)
            {
                await SendAsync("quit");
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                // The process gets five seconds to leave by itself before it is killed along with
                // its children.
                try { await _process.WaitForExitAsync(cts.Token); }
                catch (OperationCanceledException) { _process.Kill(entireProcessTree: true); }
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
    }
}
