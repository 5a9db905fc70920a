using Vellora.Engine.Platform;

namespace Vellora.Client.Services;

/// <summary>
/// The client's view of its connection: every handler and notice runs in the client's scope, also
/// when a connection calls it outside the frame loop (fakes in tests may call straight in).
/// </summary>
public sealed class ScopedSocketIo : ISocketIo
{
    private readonly ISocketIo _inner;
    private readonly ClientScope _scope;

    public ScopedSocketIo(ISocketIo inner, ClientScope scope)
    {
        _inner = inner;
        _scope = scope;
        inner.Opened += () => Run(Opened);
        inner.Closed += reason => Run(Closed, reason);
        inner.Error += reason => Run(Error, reason);
        inner.Ping += () => Run(Ping);
    }

    public bool Connected => _inner.Connected;

    public void Connect(Uri address) => _inner.Connect(address);

    public void Close() => _inner.Close();

    public void On(string eventName, Action<string> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _inner.On(eventName, json => Run(handler, json));
    }

    public bool Emit(string eventName, string jsonArgument) => _inner.Emit(eventName, jsonArgument);

    public event Action? Opened;
    public event Action<string>? Closed;
    public event Action<string>? Error;
    public event Action? Ping;

    public void Dispose() => _inner.Dispose();

    private void Run(Action? handler)
    {
        if (handler is null)
            return;
        using var entered = _scope.Enter();
        handler();
    }

    private void Run(Action<string>? handler, string argument)
    {
        if (handler is null)
            return;
        using var entered = _scope.Enter();
        handler(argument);
    }
}
