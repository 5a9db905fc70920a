using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Server.Storage;
using Vellora.Server.Transport;

namespace Vellora.Server.Sessions;

/// <summary>One client connection as the session layer sees it: who signed in on it, and enciphered sending.</summary>
public sealed class PlayerSession : IPlayerChannel
{
    private readonly SocketIoConnection _connection;
    private readonly PayloadCipher _cipher;
    private long _userId;
    private volatile bool _retired;

    public PlayerSession(SocketIoConnection connection, PayloadCipher cipher)
    {
        _connection = connection;
        _cipher = cipher;
    }

    public SocketIoConnection Connection => _connection;

    /// <summary>0 until a login succeeds on this connection.</summary>
    public long UserId => Interlocked.Read(ref _userId);

    public bool IsSignedIn => UserId != 0;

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

    public void Send(string en, JsonNode? data) => SendEnvelope(EnvelopeText.Build(en, data));

    public void SendError(string en, string message) => SendEnvelope(EnvelopeText.BuildError(en, message));

    public void Close(string reason) => _connection.Close(reason);

    private void SendEnvelope(string plainJson)
    {
        if (_retired) return;
        _connection.SendEvent("res", new JsonObject { ["data"] = _cipher.Encrypt(plainJson) });
    }

    public override string ToString() => $"session {_connection.Id} (user {UserId})";
}
