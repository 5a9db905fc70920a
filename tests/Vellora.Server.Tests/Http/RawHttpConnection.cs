using System.Net.Sockets;
using System.Text;

namespace Vellora.Server.Tests.Http;

/// <summary>A bare TCP connection writing HTTP by hand: bodies that never end, requests left half-sent.</summary>
public sealed class RawHttpConnection : IDisposable
{
    private readonly TcpClient _tcp = new();
    private NetworkStream _stream = null!;

    public static async Task<RawHttpConnection> OpenAsync(Uri baseAddress)
    {
        var connection = new RawHttpConnection();
        await connection._tcp.ConnectAsync(baseAddress.Host, baseAddress.Port);
        connection._stream = connection._tcp.GetStream();
        return connection;
    }

    /// <summary>The head of a POST whose body comes in chunks, as long as the sender likes.</summary>
    public Task StartChunkedPostAsync(string path) =>
        WriteAsync($"POST {path} HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n");

    public Task SendChunkAsync(int bytes) => WriteAsync($"{bytes:x}\r\n{new string(' ', bytes)}\r\n");

    public async Task WriteAsync(string text)
    {
        await _stream.WriteAsync(Encoding.ASCII.GetBytes(text));
        await _stream.FlushAsync();
    }

    /// <summary>The status code of the answer; 0 when the server closed the connection without one.</summary>
    public async Task<int> ReadStatusAsync()
    {
        using var timeout = new CancellationTokenSource(Transport.RawSocketClient.Patience);
        var buffer = new byte[4096];
        var text = new StringBuilder();
        try
        {
            while (!text.ToString().Contains("\r\n", StringComparison.Ordinal))
            {
                var read = await _stream.ReadAsync(buffer, timeout.Token);
                if (read == 0) return 0;
                text.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"No answer within {Transport.RawSocketClient.Patience.TotalSeconds} s.");
        }
        catch (IOException)
        {
            return 0;
        }
        return int.Parse(text.ToString().Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>True once the server has closed the connection (reads end), false if it still sends.</summary>
    public async Task<bool> ClosedAsync()
    {
        using var timeout = new CancellationTokenSource(Transport.RawSocketClient.Patience);
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                if (await _stream.ReadAsync(buffer, timeout.Token) == 0) return true;
            }
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"The connection stayed open for {Transport.RawSocketClient.Patience.TotalSeconds} s.");
        }
    }

    public void Dispose() => _tcp.Dispose();
}
