using System.Buffers;

namespace Vellora.Server.Tests.Transport;

/// <summary>A buffer pool that counts what is out, so a test can see a connection hold no buffer.</summary>
public sealed class CountingPool : ArrayPool<byte>
{
    private int _out;

    public int Outstanding => Volatile.Read(ref _out);

    public override byte[] Rent(int minimumLength)
    {
        Interlocked.Increment(ref _out);
        return Shared.Rent(minimumLength);
    }

    public override void Return(byte[] array, bool clearArray = false)
    {
        Interlocked.Decrement(ref _out);
        Shared.Return(array, clearArray);
    }

    /// <summary>Waits (a busy machine may take a while) for buffers in the middle of being returned.</summary>
    public async Task<int> SettledAsync()
    {
        var deadline = DateTime.UtcNow + RawSocketClient.Patience;
        while (Outstanding != 0 && DateTime.UtcNow < deadline) await Task.Delay(20);
        return Outstanding;
    }
}
