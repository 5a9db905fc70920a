/*
 * Drives PreconnectSocket over a fake that only records the addresses it is told to connect to.
 * Preconnect opens the inner socket once the given start task has succeeded, and a Connect to the
 * same address then leaves the open socket alone. The tests set Connected and finish the start
 * tasks themselves, which fixes the order of events without any waiting.
 */
using Vellora.Desktop.Platform;
using Vellora.Engine.Platform;

namespace Vellora.Desktop.Tests;

/// <summary>The game socket opened before the client asks for it, and kept when it does.</summary>
public class PreconnectSocketTests
{
    private static readonly Uri Game = new("ws://127.0.0.1:5000/socket.io/?EIO=4&transport=websocket");

    private sealed class FakeSocket : ISocketIo
    {
        public readonly List<Uri> Connects = new();
        public bool Connected { get; set; }
        public void Connect(Uri address) => Connects.Add(address);
        public void Close() => Connected = false;
        public void On(string eventName, Action<string> handler) { }
        public bool Emit(string eventName, string jsonArgument) => Connected;
        /// <summary>
        /// The empty accessors drop their handlers, so the fake never reports anything; only
        /// Connected tells its state.
        /// </summary>
        public event Action? Opened { add { } remove { } }
        public event Action<string>? Closed { add { } remove { } }
        public event Action<string>? Error { add { } remove { } }
        public event Action? Ping { add { } remove { } }
        public void Dispose() { }
    }

    [Fact]
    public void The_clients_first_connect_keeps_the_open_socket_and_later_ones_go_through()
    {
        var inner = new FakeSocket();
        var socket = new PreconnectSocket(inner);
        socket.Preconnect(Game, Task.CompletedTask);
        // The start task is already complete and nothing is awaited, so the connect has to happen
        // before Preconnect returns.
        Assert.Equal([Game], inner.Connects);
        inner.Connected = true;
        socket.Connect(Game);
        Assert.Single(inner.Connects);
        // A reconnect after a drop is the client's own.
        inner.Connected = false;
        socket.Connect(Game);
        Assert.Equal(2, inner.Connects.Count);
    }

    [Fact]
    public void A_connect_elsewhere_goes_through_and_a_late_server_start_opens_nothing_more()
    {
        var up = new TaskCompletionSource();
        var inner = new FakeSocket();
        var socket = new PreconnectSocket(inner);
        socket.Preconnect(Game, up.Task);
        var other = new Uri("ws://127.0.0.1:6000/socket.io/?EIO=4&transport=websocket");
        socket.Connect(other);
        // The server comes up only after the client has gone elsewhere, so the pending preconnect
        // must lapse and not open a second socket.
        up.SetResult();
        Assert.Equal([other], inner.Connects);
    }

    [Fact]
    public void A_server_that_failed_to_start_is_not_connected_to()
    {
        var inner = new FakeSocket();
        var socket = new PreconnectSocket(inner);
        // The call has no catch around it, so the failed start must not surface as an exception
        // from Preconnect either.
        socket.Preconnect(Game, Task.FromException(new IOException("address in use")));
        Assert.Empty(inner.Connects);
    }
}
