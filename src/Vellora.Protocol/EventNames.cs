/*
 * Fixes the event-name strings that both ends compare, and sorts the envelope names by direction.
 * The constants feed two lists, one for names the server sends and one for names a client sends,
 * and a name used both ways stands in both. The request check looks a name up in an ordinal set
 * built once from the client's list, so a new request constant is refused until it is added there.
 * For example, "GAME_LOGIN" passes, while "game_login", null and the server-only "userWinner" do
 * not.
 */
namespace Vellora.Protocol;

/// <summary>Every event name on the connection, letter case as sent.</summary>
public static class EventNames
{
    // socket.io event names of the transport
    public const string Req = "req";
    public const string Res = "res";
    /// <summary>
    /// Like the other two transport names, this is in neither direction list, so the request check
    /// returns false for it when it arrives as an envelope's event name.
    /// </summary>
    public const string Hb = "hb";

    // envelope event names
    public const string GameLogin = "GAME_LOGIN";
    public const string GT = "GT";
    public const string JT = "JT";
    public const string RTS = "RTS";
    public const string UTS = "UTS";
    public const string TUT = "TUT";
    public const string AD = "AD";
    public const string RD = "RD";
    /// <summary>
    /// Listed in both directions, so the name alone does not tell a request from a server message;
    /// the side that receives it decides.
    /// </summary>
    public const string MUK = "MUK";
    public const string CBV = "CBV";
    public const string UC = "UC";
    public const string LeaveTable = "leaveTable";
    public const string LeaveClubRoom = "leaveClubRoom";
    public const string UserWinner = "userWinner";
    public const string CollectBonus = "collectBonus";
    public const string TableList = "tableList";
    public const string BuddyList = "buddyList";
    public const string BlockUserList = "blockUserList";
    public const string BuddyNotification = "buddyNotification";
    /// <summary>
    /// Only the server sends this one. The client's requests are "addBuddy" and "handelBuddyReq",
    /// so an envelope named "addBuddyReq" fails the request check.
    /// </summary>
    public const string AddBuddyReq = "addBuddyReq";
    public const string InviteOnTableUser = "inviteOnTableUser";
    public const string InviteFriendsList = "inviteFriendsList";
    public const string InviteGlobalUser = "inviteGlobalUser";
    public const string SendMsg = "sendMsg";
    public const string BuyGift = "buyGift";
    public const string LeaderBoard = "leaderBoard";
    public const string LeaderBoardWinRatio = "leaderBoardWinRatio";
    public const string UserProfile = "userProfile";
    public const string UMP = "UMP";
    public const string RemoveBuddy = "removeBuddy";
    public const string AddBuddy = "addBuddy";
    public const string UserLogout = "userLogout";
    public const string RJT = "RJT";
    public const string RC = "RC";
    public const string RoundSeed = "roundSeed";
    /// <summary>
    /// A client request with no entry among the incoming names, so no server message of the same
    /// name is listed for the client to route.
    /// </summary>
    public const string SelectTableAndJoin = "selectTableAndJoin";
    public const string CreatePrivateTable = "createPrivateTable";
    public const string JoinPrivateTable = "joinPrivateTable";
    public const string BlockUser = "blockUser";
    public const string UnBlockBuddy = "unBlockBuddy";
    /// <summary>
    /// The spelling "Handel" is part of the wire value. Correcting it on one side alone would make
    /// the ordinal lookup miss, and the request would no longer be recognised.
    /// </summary>
    public const string HandelBuddyReq = "handelBuddyReq";
    public const string AcceptTableInviteReq = "acceptTableInviteReq";
    public const string ChangeProfile = "changeProfile";
    public const string CFSB = "CFSB";
    public const string PlayComputer = "playComputer";

    // The rewarded video's server ticket: asked for when the video starts, returned when it ends.
    public const string AdViewStart = "adViewStart";
    /// <summary>
    /// Both ad view names are in both lists, so the request and the server's message for each step
    /// share one name.
    /// </summary>
    public const string AdViewEnd = "adViewEnd";

    /// <summary>True for a name that a client sends as a request; letter case counts.</summary>
    public static bool IsRequest(string? name) => name is not null && Requests.Contains(name);

    /// <summary>Names the server sends and the client routes.</summary>
    public static IReadOnlyList<string> Incoming { get; } =
    [
        GameLogin,
        GT,
        JT,
        RTS,
        UTS,
        TUT,
        AD,
        RD,
        MUK,
        CBV,
        UC,
        LeaveTable,
        LeaveClubRoom,
        UserWinner,
        CollectBonus,
        TableList,
        BuddyList,
        BlockUserList,
        BuddyNotification,
        AddBuddyReq,
        InviteOnTableUser,
        InviteFriendsList,
        InviteGlobalUser,
        SendMsg,
        BuyGift,
        LeaderBoard,
        LeaderBoardWinRatio,
        UserProfile,
        UMP,
        RemoveBuddy,
        AddBuddy,
        UserLogout,
        ChangeProfile,
        AdViewStart,
        AdViewEnd,
    ];

    /// <summary>Names the client sends.</summary>
    public static IReadOnlyList<string> Outgoing { get; } =
    [
        GameLogin,
        RJT,
        RC,
        RoundSeed,
        MUK,
        LeaveTable,
        LeaveClubRoom,
        SelectTableAndJoin,
        CollectBonus,
        UserProfile,
        CreatePrivateTable,
        JoinPrivateTable,
        UserLogout,
        BuddyList,
        BlockUserList,
        BuddyNotification,
        BlockUser,
        UnBlockBuddy,
        HandelBuddyReq,
        AcceptTableInviteReq,
        RemoveBuddy,
        InviteFriendsList,
        InviteGlobalUser,
        InviteOnTableUser,
        SendMsg,
        BuyGift,
        LeaderBoard,
        LeaderBoardWinRatio,
        AddBuddy,
        UMP,
        ChangeProfile,
        CFSB,
        PlayComputer,
        AdViewStart,
        AdViewEnd,
    ];

    // After the lists: static fields start in the order written.
    private static readonly HashSet<string> Requests = new(Outgoing, StringComparer.Ordinal);
}
