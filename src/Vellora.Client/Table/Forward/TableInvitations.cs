using System.Text.Json.Nodes;
using Vellora.Engine;

namespace Vellora.Client.Table.Forward;

/// <summary>The invitation and buddy-request panels the table screen opens; no-ops until they exist.</summary>
public static class TableInvitations
{
    /// <summary>The private-table code pop-up, on a private table with at most one player seated.</summary>
    public static void OpenPlayerInvitation(Node tableScreen)
    {
    }

    /// <summary>The invite panel with the friends list.</summary>
    public static void OpenInviteFriends(Node tableScreen, JsonObject data)
    {
    }

    /// <summary>A buddy-request (kind 0) or invitation (kind 1) card.</summary>
    public static void AddBuddyRequestArrive(Node tableScreen, JsonObject data, int kind)
    {
    }
}
