using System.Text.Json.Nodes;
using Vellora.Protocol;

namespace Vellora.Server.Sessions;

/// <summary>
/// A signed-in connection as the game layer sees it. Sends are queued and never block the caller.
/// </summary>
public interface IPlayerChannel
{
    /// <summary>The account this connection signed in as.</summary>
    long UserId { get; }

    /// <summary>What limits per address count this channel by; one shared key when it has no socket of its own.</summary>
    string Address => Limits.AddressKey.Unknown;

    /// <summary>True until the socket behind this channel has closed.</summary>
    bool IsOpen { get; }

    /// <summary>Sends the event envelope {"en": en, "data": data} enciphered as <see cref="EventNames.Res"/>.</summary>
    void Send(string en, JsonNode? data);

    /// <summary>Sends one seat's share of a table's broadcast; by default its own copy of the data, like any envelope.</summary>
    void Send(BroadcastEnvelope envelope) => Send(envelope.En, envelope.CopyOfData());

    /// <summary>Sends {"en": en, "data": {}, "status": "error", "message": message}.</summary>
    void SendError(string en, string message);

    /// <summary>
    /// Counts a request no honest client sends against the connection behind this channel, which
    /// is closed after a few; a channel with no socket of its own counts nothing.
    /// </summary>
    void CountBadRequest() { }
}
