/*
 * Runs redis-server as a child process and hands it out only once it answers. StartAsync is the
 * way in, as the constructor is private: it finds the program, picks a port, launches the process
 * and polls PingsAsync until a PONG arrives. Callers then use Address to connect and KeysAsync to
 * inspect what is stored. DisposeAsync kills the process before it deletes the folder that the
 * process writes to.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Vellora.Cluster.Tests;

/// <summary>
/// A private redis-server for one test: a free loopback port, its data in a temporary folder, the
/// append-only file on (a Redis that restarts empty would split the cluster), stopped afterwards.
/// </summary>
public sealed class RedisProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private RedisProcess(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Port = port;
    }

    public int Port { get; }

    public string Address => "127.0.0.1:" + Port;

    /// <summary>
    /// The two fixed paths win over PATH, whose folders are tried in order; null means no
    /// redis-server was found.
    /// </summary>
    public static string? Program() =>
        new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists)
        ?? (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);

    public static string? MissingReason() => Program() is null ? "redis-server is not installed." : null;

    public static async Task<RedisProcess> StartAsync()
    {
        var program = Program() ?? throw new InvalidOperationException(MissingReason());
        var folder = Directory.CreateTempSubdirectory("vellora-redis-").FullName;
        var port = FreePort.Next();
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--dir", folder, "--appendonly", "yes", "--save", "" })
            info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("redis-server did not start.");
        // The output is discarded, but it must still be read: a redirected pipe that nobody drains
        // fills up and would block the server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var redis = new RedisProcess(process, folder, port);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!await redis.PingsAsync())
        {
            // A process that has exited, for instance because its port was taken, ends the wait at
            // once; one that runs but stays silent gets 10 seconds. Either way it is disposed
            // before the throw, as the caller has no object to clean up.
            if (process.HasExited || DateTime.UtcNow > until)
            {
                await redis.DisposeAsync();
                throw new InvalidOperationException("redis-server did not answer on port " + port);
            }
            await Task.Delay(50);
        }
        return redis;
    }

    /// <summary>Every key Redis holds now.</summary>
    public async Task<IReadOnlyList<string>> KeysAsync()
    {
        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(Address);
        var keys = new List<string>();
        // Keys are listed per server, not per database object, hence GetServer. The connection is
        // opened for this call alone and closed on return.
        await foreach (var key in redis.GetServer(Address).KeysAsync(pattern: "*")) keys.Add(key.ToString());
        return keys;
    }

    /// <summary>
    /// Speaks the Redis protocol over a bare socket: an inline PING is answered with +PONG. A
    /// refused connection means the server is not listening yet and gives false, as does a
    /// different reply, such as the error Redis sends while it loads its data.
    /// </summary>
    private async Task<bool> PingsAsync()
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync("127.0.0.1", Port);
            var stream = client.GetStream();
            await stream.WriteAsync("PING\r\n"u8.ToArray());
            var buffer = new byte[16];
            var read = await stream.ReadAsync(buffer);
            return Encoding.ASCII.GetString(buffer, 0, read).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
            // Kill only requests the end, so the exit is awaited, for at most 5 seconds, before
            // the folder is removed.
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
