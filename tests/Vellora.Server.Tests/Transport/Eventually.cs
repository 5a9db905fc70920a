namespace Vellora.Server.Tests.Transport;

/// <summary>Waits for a state the server reaches on its own threads (a socket's end, a buffer's return).</summary>
public static class Eventually
{
    public static async Task TrueAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + RawSocketClient.Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Not within {RawSocketClient.Patience.TotalSeconds} s: {what}.");
            await Task.Delay(10);
        }
    }
}
