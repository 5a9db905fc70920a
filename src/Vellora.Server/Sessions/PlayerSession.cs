using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Server.Dispatch;
using Vellora.Server.Storage;
using Vellora.Server.Transport;

namespace Vellora.Server.Sessions;

/// <summary>One client connection as the session layer sees it: who signed in on it, and enciphered sending.</summary>
public sealed class PlayerSession : IPlayerChannel
{
    private readonly SocketIoConnection _connection;
    private readonly EnvelopeCodec _codec;
    private long _userId;
    private volatile bool _retired;

    public PlayerSession(SocketIoConnection connection, EnvelopeCodec codec)
    {
        _connection = connection;
        _codec = codec;
        Address = Limits.AddressKey.Of(connection.RemoteAddress);
    }

    public SocketIoConnection Connection => _connection;

    /// <summary>What limits per address count this connection by.</summary>
    public string Address { get; }

    /// <summary>0 until a login succeeds on this connection.</summary>
    public long UserId => Interlocked.Read(ref _userId);

    public bool IsSignedIn => UserId != 0;

    /// <summary>Keeps the log lines of this connection's dropped requests few.</summary>
    public DropLogGate Drops { get; } = new();

    /// <summary>False once the socket closed, or once the player logged out on it.</summary>
    public bool IsOpen => !_retired && _connection.IsOpen;

    /// <summary>The account as it was at sign-in.</summary>
    public Account? Account { get; private set; }

    internal void SignIn(Account account)
    {
        Account = account;
        Interlocked.Exchange(ref _userId, account.UserId);
    }

    /// <summary>After a logout the game layer's hold on this session ends; the socket lives on under a new one.</summary>
    internal void Retire() => _retired = true;

    public void Send(string en, JsonNode? data)
    {
        if (!_retired && ResponseFrames.TryBuild(_codec.Cipher, en, data, out var frame)) _connection.Send(frame);
    }

    /// <summary>The same enciphered bytes as every other seat, built once for the whole table.</summary>
    public void Send(BroadcastEnvelope envelope)
    {
        if (!_retired && envelope.TryFrame(_codec.Cipher, out var frame)) _connection.Send(frame);
    }

    public void SendError(string en, string message)
    {
        if (!_retired && ResponseFrames.TryBuildError(_codec.Cipher, en, message, out var frame)) _connection.Send(frame);
    }

    public void Close(string reason) => _connection.Close(reason);

    public void CountBadRequest() => _connection.CountBadFrame();

    public override string ToString() => $"session {_connection.Id} (user {UserId})";
}
