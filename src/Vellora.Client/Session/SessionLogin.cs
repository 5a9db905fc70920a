using System.Text.Json.Nodes;
using Vellora.Client.Lobby;
using Vellora.Client.Services;
using Vellora.Client.Table;
using Vellora.Protocol;
using Vellora.Protocol.Messages;
using Vellora.Protocol.Requests;

namespace Vellora.Client.Session;

/// <summary>
/// The server's answers to signing in and out: a login answer fills the session and leads to the
/// dashboard or back to the table; a refusal or a logout leads to the login screen.
/// </summary>
public sealed class SessionLogin
{
    private readonly GS _gs;

    public SessionLogin(GS gs) => _gs = gs;

    /// <summary>The login answer: fills the session and goes to the dashboard or back to the table.</summary>
    public void Answered(JsonObject data)
    {
        ReconnectSettled();

        var profile = _gs.myProfile;
        LoginMessage login = LoginMessage.Read(data);
        profile._id = login.Id;
        profile.fid = login.FacebookId;
        profile.gid = login.GoogleId;
        profile.userName = login.UserName;
        profile.firstName = login.FirstName;
        profile.lastName = login.LastName;
        profile.profileUrl = login.Picture;
        profile.country = login.Region;

        // A kind the client does not know still signed in: keep it as a guest, and store what
        // the next start can read back.
        _gs.session = GS.ParseSession(login.Kind) ?? GameSession.guest;
        _gs.Settings.SetString(StoredSettings.SessionKey, _gs.session.ToString());

        var chipsShown = profile.chips;
        profile.chips = login.Chips;
        profile.bonuschips = login.BonusChips;
        _gs.Settings.Flush();

        GS.OnUpdateUserData();

        if (_gs.notificationData != null && PushNotice.Read(_gs.notificationData) is { IsShownAsAlert: true } notice)
        {
            _gs.OpenAlert("ALERT", notice.Message, 0);
            _gs.notificationData = null;
        }

        if (_gs._gameState != UIState.LudoPlay)
            LoginUI.Inst.LoadSuccessDashboard();

        if (login.TableId is { } tbid)
        {
            if (tbid.Length > 0)
            {
                Preloader.Inst.EnablePreloader("", 10);
                GS.SocketHandler_OnSocketEmit(EventNames.RJT, RejoinRequest.ToJson(profile._id, tbid));
            }
            else if (_gs._gameState != UIState.Dashboard)
            {
                LoginUI.Inst.LoadSuccessDashboard();
            }
        }
        if (string.IsNullOrEmpty(login.TableId) && _gs._gameState == UIState.LudoPlay)
        {
            // Back from a lost connection to a table the server no longer has: the board is dead.
            LPlayUI.Inst?.TableGone(chipsShown, login.Chips);
        }
    }

    /// <summary>The server refused the rejoin: the table it named is gone.</summary>
    public void RejoinRefused(string message)
    {
        if (_gs._gameState == UIState.LudoPlay && LPlayUI.Inst is { } table)
            table.TableGone(_gs.myProfile.chips, _gs.myProfile.chips);
        else
            _gs.OpenAlert("ALERT", message, 0);
    }

    /// <summary>The server refused the login: back to the login screen.</summary>
    public void Refused()
    {
        // A refused re-login has ended too: the connection answered, so the network-lost
        // shade goes and the user signs in by hand from the login screen.
        if (_gs.isReloginCalled)
            ReconnectSettled();
        GS.OpenScreenUI("LoginUI");
    }

    /// <summary><see cref="EventNames.UserLogout"/>: the providers sign out and the stored settings go, all but the device's identifier.</summary>
    public void LoggedOut()
    {
        GS.ShowToastMsg("Logout Successfully!", 2);
        if (_gs.session == GameSession.gmail)
            GoogleLoginManager.Inst.OnSignOut();
        else if (_gs.session == GameSession.fb)
            FacebookLoginManager.Inst.FacebookLogOut();

        _gs.StoredSettings.Wipe();
        GS.OpenScreenUI("LoginUI");
    }

    /// <summary>The connection answered a login: the reconnect cycle is over.</summary>
    private void ReconnectSettled()
    {
        _gs.isSocketDisconnect = false;
        _gs.onceTry = false;
        _gs.isReloginCalled = false;
    }
}
