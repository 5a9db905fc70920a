/*
 * Simulates the socket.io connection in memory: the client connects, registers handlers and emits,
 * while the test plays the server through Open, Drop, Deliver and the other triggers. Events and
 * handlers run synchronously on the calling thread, so their effects are complete when the
 * triggering call returns.
 */
using Vellora.Engine.Platform;

namespace Vellora.Client.Tests.Fakes;

/// <summary>A socket.io connection driven by the test: it opens, closes and delivers on command.</summary>
public sealed class FakeSocketIo : ISocketIo
{
    /// <summary>
    /// Holds one handler per event name, compared case-sensitively; registering a name again
    /// replaces the earlier handler.
    /// </summary>
    private readonly Dictionary<string, Action<string>> _handlers = new(StringComparer.Ordinal);

    /// <summary>Open the connection as soon as it is asked to connect.</summary>
    public bool AutoOpen { get; set; } = true;

    /// <summary>Answer every heartbeat at once.</summary>
    public bool AnswerHeartbeats { get; set; } = true;

    public bool Connected { get; private set; }
    public List<Uri> ConnectCalls { get; } = [];
    public int CloseCalls { get; private set; }
    public List<(string Event, string Json)> Emitted { get; } = [];

    public event Action? Opened;
    public event Action<string>? Closed;
    public event Action<string>? Error;
    public event Action? Ping;

    public void Connect(Uri address)
    {
        ConnectCalls.Add(address);
        if (AutoOpen)
            Open();
    }

    public void Close()
    {
        CloseCalls++;
        // The call is counted even when already closed, but Closed is raised only for an open
        // connection, so closing twice reports one disconnect.
        if (!Connected)
            return;
        Connected = false;
        Closed?.Invoke("io client disconnect");
    }

    public void On(string eventName, Action<string> handler) => _handlers[eventName] = handler;

    public bool Emit(string eventName, string jsonArgument)
    {
        if (!Connected)
            return false;
        Emitted.Add((eventName, jsonArgument));
        // The reply arrives inside Emit, after the heartbeat is recorded and before the caller
        // gets its result.
        if (eventName == "hb" && AnswerHeartbeats)
            Deliver("hb", "{}");
        return true;
    }

    public void Open()
    {
        Connected = true;
        Opened?.Invoke();
    }

    /// <summary>The server went away.</summary>
    public void Drop(string reason = "transport error")
    {
        // Unlike Close, this raises Closed even when the connection was not open.
        Connected = false;
        Closed?.Invoke(reason);
    }

    public void FailConnect(string reason = "connect error") => Error?.Invoke(reason);

    public void ServerPing() => Ping?.Invoke();

    public bool HasHandler(string eventName) => _handlers.ContainsKey(eventName);

    public void Deliver(string eventName, string json)
    {
        if (_handlers.TryGetValue(eventName, out var handler))
            handler(json);
    }

    public void Dispose()
    {
    }
}
