using System.Text.Json.Nodes;
using Vellora.Engine;

namespace Vellora.Client.Session;

/// <summary>The session's three broadcasts, one set per client (reached through <see cref="GS"/>).</summary>
public sealed class SessionBroadcasts
{
    /// <summary>Every deciphered server event.</summary>
    public Broadcast<JsonObject> OnSocketResponse { get; } = new();

    /// <summary>The screen switch, by screen name.</summary>
    public Broadcast<string> OnOpenUI { get; } = new();

    /// <summary>The signed-in user's data changed.</summary>
    public Broadcast onUpdateUserData { get; } = new();

    /// <summary>The current client's broadcasts.</summary>
    internal static SessionBroadcasts Current => ClientScope.Current?.Shared<SessionBroadcasts>()
        ?? throw new InvalidOperationException("No client is current here: build a ClientApp or enter its scope first.");
}
