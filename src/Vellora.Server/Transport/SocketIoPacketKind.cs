namespace Vellora.Server.Transport;

/// <summary>What one text frame from a client says, Engine.IO and Socket.IO layers folded together.</summary>
public enum SocketIoPacketKind
{
    Invalid,         // the official server closes the connection on these
    Ping,            // Engine.IO "2"
    Pong,            // Engine.IO "3"
    Close,           // Engine.IO "1"
    Noop,            // Engine.IO "6", and "0"/"5", which mean nothing on an open WebSocket
    Connect,         // "40"
    Disconnect,      // "41"
    Event,           // "42"
    Ack,             // "43": this server asks for none, so any that comes is ignored
    BinaryPending,   // "45"/"46": binary attachments follow; this server has no use for them
}
