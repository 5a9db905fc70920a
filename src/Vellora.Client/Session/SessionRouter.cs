/*
 * Dispatches one opened envelope at a time: Route reads the event name, hides the busy overlay,
 * then splits refusals from successes. A refusal may first undo what its request started, such as
 * a sign-in or a picture change, and ends in an alert or a dead table. A success goes to the
 * session login or through a name-to-handler table built once in the constructor. The table keeps
 * no screen references; its handlers look up the open panels when the event arrives, so the same
 * event can refill an open panel or open a new one.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Lobby;
using Vellora.Client.Services;
using Vellora.Client.Social;
using Vellora.Client.Table;
using Vellora.Protocol;

namespace Vellora.Client.Session;

/// <summary>
/// Hands every deciphered server event to the part that owns it, by name. A failure envelope is
/// shown in an alert and goes no further; a handler that trips over a malformed event is logged
/// and the event dropped, so the session lives on.
/// </summary>
public sealed class SessionRouter
{
    private readonly GS _gs;
    /// <summary>
    /// Each handler gets the payload twice, as the raw node and as an object; list events take the
    /// raw node because their payload may be an array.
    /// </summary>
    private readonly Dictionary<string, Action<JsonNode?, JsonObject>> _routes;

    public SessionRouter(GS gs)
    {
        _gs = gs;
        _routes = BuildRoutes();
    }

    public void Route(JsonObject obj)
    {
        Envelope envelope = Envelope.Read(obj);
        string en = envelope.En;
        // Hidden before dispatch, so an overlay raised by the handler stays up: a login answer
        // naming a table shows it again for 10 seconds while the rejoin is pending. A pinned
        // overlay ignores this call.
        Preloader.Inst?.DisablePreloader();
        string message = envelope.Message ?? "";

        if (envelope.IsError)
        {
            // RejoinRefused picks between ending the table and showing the alert itself, so
            // falling through to the shared alert below would report the same refusal twice.
            if (en == EventNames.RJT)
            {
                _gs.Login.RejoinRefused(message);
                return;
            }
            if (en == EventNames.GameLogin)
                _gs.Login.Refused();
            else if (en == EventNames.ChangeProfile)
                _gs.OnPictureRefused();
            else if (en == EventNames.AdViewStart)
                RewardedVideoPanel.Inst?.Refused();
            _gs.OpenAlert("ALERT", message, 0);
            return;
        }

        JsonNode? raw = envelope.Data;
        JsonObject data = envelope.DataObject;
        try
        {
            // A name without a route matches neither branch and is passed over without a log line.
            if (en == EventNames.GameLogin)
                _gs.Login.Answered(data);
            else if (_routes.TryGetValue(en, out var route))
                route(raw, data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A handler that trips over a malformed event must not take the session down with it.
            _gs.Log("dropped \"" + en + "\": " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// Names match by exact case. The indexer form lets a repeated name silently replace the
    /// earlier route instead of throwing, so check for an existing entry before adding one.
    /// </summary>
    private Dictionary<string, Action<JsonNode?, JsonObject>> BuildRoutes() => new(StringComparer.Ordinal)
    {
        [EventNames.GT] = (_, d) => TableEvents.OnGT(d),
        [EventNames.JT] = (_, d) => TableEvents.OnJT(d),
        [EventNames.RTS] = (_, d) => TableEvents.OnRTS(d),
        [EventNames.UTS] = (_, d) => TableEvents.OnUTS(d),
        [EventNames.TUT] = (_, d) => TableEvents.OnTUT(d),
        [EventNames.AD] = (_, d) => TableEvents.OnAD(d),
        [EventNames.RD] = (_, d) => TableEvents.OnRD(d),
        [EventNames.MUK] = (_, d) => TableEvents.OnMUK(d),
        [EventNames.CBV] = (_, d) => TableEvents.OnCBV(d),
        [EventNames.UC] = (_, d) => TableEvents.OnUC(d),
        [EventNames.LeaveTable] = (_, d) => TableEvents.OnLeaveTable(d),
        [EventNames.LeaveClubRoom] = (_, d) => TableEvents.OnLeaveTable(d),
        [EventNames.UserWinner] = (_, d) => TableEvents.OnUserWinner(d),
        [EventNames.CollectBonus] = (_, d) => DashboardUI.Inst.OnCollectBonus(d),
        [EventNames.AdViewStart] = (_, d) => RewardedVideoPanel.Inst?.OnTicket(d),
        [EventNames.AdViewEnd] = (_, d) => RewardedVideoPanel.Inst?.OnViewEnded(d),
        [EventNames.TableList] = (raw, _) => DashboardUI.OnTableList(raw),
        [EventNames.BuddyList] = (raw, _) => RouteBuddies(raw),
        [EventNames.BlockUserList] = (raw, _) => RouteBuddies(raw),
        [EventNames.BuddyNotification] = (raw, _) => RouteBuddies(raw),
        [EventNames.AddBuddyReq] = (_, d) => TableEvents.OnAddBuddyRequestArrive(d, 0),
        [EventNames.InviteOnTableUser] = (_, d) => TableEvents.OnAddBuddyRequestArrive(d, 1),
        [EventNames.InviteFriendsList] = (raw, _) => RouteInvite(raw),
        [EventNames.InviteGlobalUser] = (raw, _) => RouteInvite(raw),
        [EventNames.SendMsg] = (_, d) => ChatUI.Inst?.RefreshScroll(d),
        [EventNames.BuyGift] = (_, d) => TableEvents.OnSendGift(d),
        [EventNames.LeaderBoard] = (raw, _) => DashboardUI.Inst.openLeaderboard(EventNames.LeaderBoard, raw),
        [EventNames.LeaderBoardWinRatio] = (raw, _) => DashboardUI.Inst.openLeaderboard(EventNames.LeaderBoardWinRatio, raw),
        [EventNames.UserProfile] = (_, d) => RouteProfile(d),
        [EventNames.UMP] = (_, d) => ProfileUI.Inst?.SaveName(d),
        [EventNames.ChangeProfile] = (_, _) => _gs.OnPictureChanged(),
        [EventNames.RemoveBuddy] = (_, _) => GS.ShowToastMsg("Remove buddy from your friends list succesfully!", 2),
        [EventNames.AddBuddy] = (_, _) => GS.ShowToastMsg("Buddy request sent succesfully!", 2),
        [EventNames.UserLogout] = (_, _) => _gs.Login.LoggedOut(),
    };

    /// <summary>
    /// Shared by the buddy list, block list and buddy notification events: an open panel is
    /// refilled in place, otherwise the dashboard opens one.
    /// </summary>
    private static void RouteBuddies(JsonNode? raw)
    {
        if (BuddiesUI.Inst != null)
            BuddiesUI.Inst.InitList(raw);
        else
            DashboardUI.Inst.OpenBuddiesUI(raw);
    }

    // The answer is an array: both the open panel and a new one get the array itself.
    private static void RouteInvite(JsonNode? raw)
    {
        // The order matters: an open invite panel wins over a buddies panel in its search state. A
        // buddies panel in another state is left alone and the invite list opens separately.
        if (InviteUI.Inst != null)
            InviteUI.Inst.InitData(raw);
        else if (BuddiesUI.Inst is { currentStatus: BuddiesUI.Search } buddies)
            buddies.InitList(raw);
        else
            TableEvents.OnOpenInviteFriends(raw);
    }

    /// <summary>A profile card opens over the screen in front: the table or the dashboard.</summary>
    private void RouteProfile(JsonObject data)
    {
        // A card already open is refilled where it is, whichever screen is in front.
        if (ProfileUI.Inst == null)
        {
            var parent = _gs._gameState switch
            {
                UIState.LudoPlay => _gs.TableScreen,
                UIState.Dashboard => DashboardUI.Inst.Node,
                _ => null,
            };
            // With neither the table nor the dashboard in front, as on the login screen, there is
            // nothing to attach a card to and the profile is dropped.
            if (parent == null)
                return;
            ProfileUI.Create(parent);
        }
        ProfileUI.Inst?.Init(data);
    }
}
