/*
 * Starts the server host as a separate process with JSON logging, lets one headless player
 * connect, and checks the captured output. Two completion sources filled by the output handler set
 * the pace: the player connects after the listening line, and the process is killed once a line
 * with a round field appears or a wait times out. The lines are parsed only after the process has
 * exited.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vellora.LoadGen;
using Vellora.Protocol;
using Xunit;

namespace Vellora.Server.Tests.Hosting;

public sealed class JsonLogTests
{
    private const string Key = "0123456789abcdef0123456789ABCDEF";
    private const string Iv = "fedcba9876543210";

    [Fact]
    public async Task The_stand_alone_server_logs_one_object_a_line_with_user_table_and_round_fields_and_no_device_id()
    {
        var folder = Directory.CreateTempSubdirectory("vellora-jsonlog-").FullName;
        var port = FreeTcpPort();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vellora.Server.Host.dll"));
        foreach (var a in new[]
                 {
                     "--log-format", "json", "--urls", $"http://127.0.0.1:{port}", "--database-path", Path.Combine(folder, "v.db"),
                     "--cipher-key", Key, "--cipher-iv", Iv, "--rule-set", "quick", "--round-start-seconds", "0.1",
                     "--bot-fill-seconds", "0.05", "--bot-think-seconds", "0.002", "--no-move-seconds", "0.002", "--animation-scale", "0",
                 })
            info.ArgumentList.Add(a);
        info.Environment["DOTNET_gcServer"] = "0";
        using var process = Process.Start(info)!;
        // Standard output and error are read by separate callbacks that may run at the same time,
        // hence the concurrent queue.
        var lines = new ConcurrentQueue<string>();
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var roundLine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLine(string? line)
        {
            // A null line marks the end of a stream.
            if (line is null) return;
            lines.Enqueue(line);
            if (line.Contains("listening on", StringComparison.Ordinal)) listening.TrySetResult();
            if (line.Contains("\"Round\"", StringComparison.Ordinal)) roundLine.TrySetResult();
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The random part makes the id unique to this run, so finding it in the log can only mean
        // that the server wrote it.
        var device = "json-log-device-" + Guid.NewGuid().ToString("N");
        try
        {
            await listening.Task.WaitAsync(TimeSpan.FromSeconds(30));
            var codec = new EnvelopeCodec(new PayloadCipher(Key, Iv));
            await using (var player = new HeadlessPlayer(codec, new PlayerStats(), device, TimeSpan.Zero))
            {
                await player.StartAsync(new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromSeconds(10));
                await roundLine.Task.WaitAsync(TimeSpan.FromSeconds(30));
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            // Also waits until the redirected output has been read to its end, so the queue is
            // complete before it is checked.
            await process.WaitForExitAsync();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }

        // Lines from standard error are included, so a single plain text line on either stream
        // fails the test.
        var objects = lines.Select(l =>
        {
            try { return JsonNode.Parse(l)!.AsObject(); }
            catch (JsonException) { throw new Xunit.Sdk.XunitException("not one JSON object: " + l); }
        }).ToList();
        Assert.Contains(objects, o => o["State"]?["User"] is not null && o["Category"] is not null);
        Assert.Contains(objects, o => o["State"]?["Table"] is not null && o["State"]?["Round"] is not null);
        // Searches the raw lines, so the device id or cipher key is found in whatever field or
        // message it might appear.
        Assert.DoesNotContain(lines, l => l.Contains(device, StringComparison.Ordinal) || l.Contains(Key, StringComparison.Ordinal));
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. The listener is disposed on return,
    /// which frees the port for the server to bind.
    /// </summary>
    private static int FreeTcpPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
