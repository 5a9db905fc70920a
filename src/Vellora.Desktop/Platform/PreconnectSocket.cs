using Vellora.Engine.Platform;

namespace Vellora.Desktop.Platform;

/// <summary>
/// The game socket opened ahead of the client: with the embedded server its address is known
/// before the start-up configuration names it, so the connection is made the moment the server
/// listens, alongside the configuration fetch. The client's first connect to that same address
/// keeps the socket already open (or opening); a connect anywhere else, and every later one,
/// goes through as usual.
/// </summary>
public sealed class PreconnectSocket : ISocketIo
{
    private readonly ISocketIo _inner;
    private readonly object _gate = new();
    private Uri? _expected;
    private bool _claimed;

    public PreconnectSocket(ISocketIo inner) => _inner = inner;

    /// <summary>Connects to <paramref name="address"/> once <paramref name="ready"/> completes, unless the client has connected first.</summary>
    public void Preconnect(Uri address, Task ready)
    {
        lock (_gate) _expected = address;
        ready.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return;
            lock (_gate)
            {
                if (!_claimed) _inner.Connect(address);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public bool Connected => _inner.Connected;

    public void Connect(Uri address)
    {
        lock (_gate)
        {
            if (!_claimed && _expected is not null && address == _expected)
            {
                _claimed = true;
                // Still opening: the connection under way to this address goes on by itself.
                if (_inner.Connected) return;
            }
            _claimed = true;
            _inner.Connect(address);
        }
    }

    public void Close() => _inner.Close();
    public void On(string eventName, Action<string> handler) => _inner.On(eventName, handler);
    public bool Emit(string eventName, string jsonArgument) => _inner.Emit(eventName, jsonArgument);

    public event Action? Opened { add => _inner.Opened += value; remove => _inner.Opened -= value; }
    public event Action<string>? Closed { add => _inner.Closed += value; remove => _inner.Closed -= value; }
    public event Action<string>? Error { add => _inner.Error += value; remove => _inner.Error -= value; }
    public event Action? Ping { add => _inner.Ping += value; remove => _inner.Ping -= value; }

    public void Dispose() => _inner.Dispose();
}
