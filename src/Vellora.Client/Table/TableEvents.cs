using System.Text.Json.Nodes;

namespace Vellora.Client.Table;

/// <summary>
/// The table subsystem's entry points for the events the session router hands over. The router
/// passes the envelope's "data" (an empty object when it was not an object).
/// </summary>
public static class TableEvents
{
    public static void OnGT(JsonObject data) { }
    public static void OnJT(JsonObject data) { }
    public static void OnRTS(JsonObject data) { }
    public static void OnUTS(JsonObject data) { }
    public static void OnTUT(JsonObject data) { }
    public static void OnAD(JsonObject data) { }
    public static void OnRD(JsonObject data) { }
    public static void OnMUK(JsonObject data) { }
    public static void OnCBV(JsonObject data) { }
    public static void OnUC(JsonObject data) { }
    /// <summary>"leaveTable" and "leaveClubRoom".</summary>
    public static void OnLeaveTable(JsonObject data) { }
    public static void OnUserWinner(JsonObject data) { }
    /// <summary>"addBuddyReq" (kind 0) and "inviteOnTableUser" (kind 1).</summary>
    public static void OnAddBuddyRequestArrive(JsonObject data, int kind) { }
    /// <summary>"inviteFriendsList" and "inviteGlobalUser" when no invitation screen exists.</summary>
    public static void OnOpenInviteFriends(JsonObject data) { }
    /// <summary>"buyGift".</summary>
    public static void OnSendGift(JsonObject data) { }
}
