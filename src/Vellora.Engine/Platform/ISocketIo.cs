namespace Vellora.Engine.Platform;

/// <summary>
/// A socket.io connection (Engine.IO v4 over WebSocket, namespace "/"). Implementations deliver
/// every callback on the frame loop's thread, in the order the transport produced them
/// (through the world's main-thread inbox); fakes in tests may call them directly.
/// </summary>
public interface ISocketIo : IDisposable
{
    /// <summary>True between <see cref="Opened"/> and <see cref="Closed"/>.</summary>
    bool Connected { get; }

    /// <summary>Starts a fresh handshake with the given address; returns at once.</summary>
    void Connect(Uri address);

    /// <summary>Closes the connection (sends the namespace disconnect first); returns at once.</summary>
    void Close();

    /// <summary>
    /// Registers the one handler of an event name; it receives the raw JSON text of the event's
    /// first argument ("" when it had none). A second registration replaces the first.
    /// </summary>
    void On(string eventName, Action<string> handler);

    /// <summary>Emits an event whose single argument is the given JSON text, sent verbatim.
    /// Returns false (and sends nothing) when not connected.</summary>
    bool Emit(string eventName, string jsonArgument);

    /// <summary>The namespace connect was acknowledged.</summary>
    event Action? Opened;

    /// <summary>The connection ended, with a reason ("io client disconnect", "io server disconnect",
    /// "transport error", "ping timeout", ...).</summary>
    event Action<string>? Closed;

    /// <summary>A connect attempt failed or the server refused the namespace.</summary>
    event Action<string>? Error;

    /// <summary>The server pinged (used to notice a half-dead connection).</summary>
    event Action? Ping;
}
