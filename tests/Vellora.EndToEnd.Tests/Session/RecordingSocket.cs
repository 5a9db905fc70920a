/*
 * Wraps another socket and forwards each call and event to it, while keeping the argument of each
 * accepted "req" event. HeadlessClient reads that record to count and decrypt what was sent.
 */
using System.Collections.Concurrent;
using Vellora.Engine.Platform;

namespace Vellora.EndToEnd.Tests.Session;

/// <summary>Passes everything to the real connection and keeps the requests it carried.</summary>
public sealed class RecordingSocket(ISocketIo inner) : ISocketIo
{
    /// <summary>
    /// Holds the JSON in sending order, with its "data" text still encrypted.
    /// </summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public bool Connected => inner.Connected;
    public void Connect(Uri address) => inner.Connect(address);
    public void Close() => inner.Close();
    public void On(string eventName, Action<string> handler) => inner.On(eventName, handler);

    public bool Emit(string eventName, string jsonArgument)
    {
        bool sent = inner.Emit(eventName, jsonArgument);
        // An emit that the connection refused is left out, so a count covers accepted requests.
        if (sent && eventName == "req")
            Requests.Enqueue(jsonArgument);
        return sent;
    }

    public event Action? Opened { add => inner.Opened += value; remove => inner.Opened -= value; }
    public event Action<string>? Closed { add => inner.Closed += value; remove => inner.Closed -= value; }
    public event Action<string>? Error { add => inner.Error += value; remove => inner.Error -= value; }
    public event Action? Ping { add => inner.Ping += value; remove => inner.Ping -= value; }

    /// <summary>
    /// The wrapper owns the inner socket and disposes it.
    /// </summary>
    public void Dispose() => inner.Dispose();
}
