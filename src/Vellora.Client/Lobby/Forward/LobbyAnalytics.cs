using System.Text.Json.Nodes;
using Vellora.Client.Services;

namespace Vellora.Client.Lobby.Forward;

/// <summary>The analytics events the lobby reports ("privateTable", "joinTable", "setting"), through the push and analytics manager.</summary>
public static class LobbyAnalytics
{
    public static void CustomeEvents(string ename, JsonObject? obj) => FirebaseManager.Inst?.CustomeEvents(ename, obj);
}
