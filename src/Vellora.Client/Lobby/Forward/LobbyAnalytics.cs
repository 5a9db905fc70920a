using System.Text.Json.Nodes;

namespace Vellora.Client.Lobby.Forward;

/// <summary>The analytics events the lobby reports ("privateTable", "joinTable", "setting"); a no-op until analytics arrives.</summary>
public static class LobbyAnalytics
{
    public static void CustomeEvents(string ename, JsonObject? obj)
    {
    }
}
