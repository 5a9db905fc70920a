namespace Vellora.Server.Transport;

/// <summary>What one text frame from a client says, Engine.IO and Socket.IO layers folded together.</summary>
public enum SocketIoPacketKind
{
    Invalid,
    Ping,          // Engine.IO "2"
    Pong,          // Engine.IO "3"
    Close,         // Engine.IO "1"
    Noop,          // Engine.IO "6" (and "5" upgrade, meaningless on a WebSocket-only server)
    Connect,       // "40"
    Disconnect,    // "41"
    Event,         // "42"
    Unsupported,   // ACK, binary and other packets this server does not use
}
