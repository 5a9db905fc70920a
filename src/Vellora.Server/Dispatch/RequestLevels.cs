using Vellora.Protocol;

namespace Vellora.Server.Dispatch;

/// <summary>
/// The one map of every request a client may send to the level that serves it. A request whose
/// level has no handler for it yet is answered with <see cref="NotAvailableMessage"/>; a name that
/// is not here is no request at all and is dropped.
/// </summary>
public static class RequestLevels
{
    public const string NotAvailableMessage = "This feature is not available yet.";

    private static readonly Dictionary<string, RequestLevel> Levels = new(StringComparer.Ordinal)
    {
        [EventNames.GameLogin] = RequestLevel.Session,
        [EventNames.UserLogout] = RequestLevel.Session,
        [EventNames.CollectBonus] = RequestLevel.Session,
        [EventNames.UserProfile] = RequestLevel.Session,
        [EventNames.UMP] = RequestLevel.Session,
        [EventNames.ChangeProfile] = RequestLevel.Session,
        [EventNames.BuddyList] = RequestLevel.Session,
        [EventNames.BlockUserList] = RequestLevel.Session,
        [EventNames.BuddyNotification] = RequestLevel.Session,
        [EventNames.BlockUser] = RequestLevel.Session,
        [EventNames.UnBlockBuddy] = RequestLevel.Session,
        [EventNames.HandelBuddyReq] = RequestLevel.Session,
        [EventNames.RemoveBuddy] = RequestLevel.Session,
        [EventNames.AddBuddy] = RequestLevel.Session,
        [EventNames.LeaderBoard] = RequestLevel.Session,
        [EventNames.LeaderBoardWinRatio] = RequestLevel.Session,
        [EventNames.CFSB] = RequestLevel.Session,
        [EventNames.AdViewStart] = RequestLevel.Session,
        [EventNames.AdViewEnd] = RequestLevel.Session,

        [EventNames.SelectTableAndJoin] = RequestLevel.Lobby,
        [EventNames.RJT] = RequestLevel.Lobby,
        [EventNames.CreatePrivateTable] = RequestLevel.Lobby,
        [EventNames.JoinPrivateTable] = RequestLevel.Lobby,
        [EventNames.AcceptTableInviteReq] = RequestLevel.Lobby,
        [EventNames.PlayComputer] = RequestLevel.Lobby,

        [EventNames.RC] = RequestLevel.Table,
        [EventNames.RoundSeed] = RequestLevel.Table,
        [EventNames.MUK] = RequestLevel.Table,
        [EventNames.LeaveTable] = RequestLevel.Table,
        [EventNames.LeaveClubRoom] = RequestLevel.Table,
        [EventNames.SendMsg] = RequestLevel.Table,
        [EventNames.BuyGift] = RequestLevel.Table,
        [EventNames.InviteOnTableUser] = RequestLevel.Table,
        [EventNames.InviteFriendsList] = RequestLevel.Table,
        [EventNames.InviteGlobalUser] = RequestLevel.Table,
    };

    /// <summary>The level that serves <paramref name="en"/>; null when it is no request.</summary>
    public static RequestLevel? Of(string en) => Levels.TryGetValue(en, out var level) ? level : null;

    /// <summary>Every request served at a level.</summary>
    public static IEnumerable<string> At(RequestLevel level) => Levels.Where(l => l.Value == level).Select(l => l.Key);

    /// <summary>Every request name with a level.</summary>
    public static IEnumerable<string> All => Levels.Keys;
}
