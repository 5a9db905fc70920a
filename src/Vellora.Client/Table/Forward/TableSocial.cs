using System.Text.Json.Nodes;
using Vellora.Engine;

namespace Vellora.Client.Table.Forward;

/// <summary>The social panels the table screen opens (chat, invitations, gifts, buddy cards) and
/// its own menu and quit confirmation. Until those panels exist these calls do nothing.</summary>
public static class TableSocial
{
    /// <summary>Clears the chat history when a table opens.</summary>
    public static void ResetChatHistory()
    {
    }

    /// <summary>Opens the private-table invitation pop-up on the table screen.</summary>
    public static void OpenPlayerInvitation(Node tableScreen)
    {
    }

    /// <summary>Opens the invite panel with the friends list.</summary>
    public static void OpenInviteFriends(Node tableScreen, JsonObject data)
    {
    }

    /// <summary>Shows a buddy-request (kind 0) or invitation (kind 1) card.</summary>
    public static void AddBuddyRequestArrive(Node tableScreen, JsonObject data, int kind)
    {
    }

    /// <summary>Plays a gift that the server relays.</summary>
    public static void ReceiveGift(JsonObject data)
    {
    }

    /// <summary>Opens the gift screen aimed at a seat.</summary>
    public static void OpenGiftScreen(int toSeatIndex)
    {
    }

    /// <summary>Handles the table screen's own buttons other than the dice.</summary>
    public static void OnTableButton(Node tableScreen, string name)
    {
    }
}
