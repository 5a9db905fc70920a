using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Services;
using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Messages;
using Vellora.Protocol.Requests;
using Vellora.Client.Ui;

namespace Vellora.Client.Lobby;

/// <summary>
/// The first screen: the splash while the client starts, the four sign-in buttons, and the login
/// restore that signs a returning user in without showing them.
/// </summary>
public sealed class LoginUI : SingleInstance<LoginUI>
{

    public Node splashUI = null!;



    private static GS gs => GS.Inst;

    protected override void OnEnable() => GS.OnOpenUI.Subscribe(OpenLoginUI);

    protected override void OnDisable() => GS.OnOpenUI.Unsubscribe(OpenLoginUI);

    public bool IsShown => Node.LocalScale.X > 0;

    public void OpenLoginUI(string name)
    {
        if (name == "LoginUI")
        {
            // The splash goes only when this screen is opened. A restored login never opens it, so
            // the splash stays until another screen's name scales the whole node to zero.
            splashUI.LocalScale = Vector3.Zero;
            gs._gameState = UIState.Login;
            Node.LocalScale = Vector3.One;
        }
        else
        {
            Node.LocalScale = Vector3.Zero;
        }
    }

    /// <summary>The login restore has decided: it sent the stored login or showed this screen.</summary>
    public bool RestoreDone { get; private set; }

    /// <summary>Once the socket is up: sign in with the stored kind, or let the user choose.</summary>
    public IEnumerator<Wait> RememberLogin()
    {
        while (!SocketHandler.Inst.isSocketConnected)
            yield return Wait.RealSeconds(0.1);
        // Set before the choice is carried out, so it says that a decision was made, not that the
        // login succeeded.
        RestoreDone = true;
        if (gs.session != GameSession.none)
            LoginUser();
        else
            GS.OpenScreenUI("LoginUI");
    }

    public void LoginUser()
    {
        switch (gs.session)
        {
            // Facebook goes back through its manager, while Google and Apple send the details
            // already stored.
            case GameSession.fb:
                FacebookLoginManager.Inst.FacebookLoginCall();
                break;
            case GameSession.gmail:
                GmailLogin();
                break;
            case GameSession.apple:
                AppleLogin();
                break;
            // Covers every remaining session value, so calling this with none also logs in as a
            // guest.
            default:
                GuestLogin();
                break;
        }
    }

    public void GuestLogin() => SendLogin("Guest login.", LoginRequest.GuestJson());

    public void FacebookLogin() => SendLogin("Facebook login.", LoginRequest.FacebookJson(
        Stored("_un"), Stored("_email"), Stored("_fid"), Stored("_fpp"), Stored(FacebookLoginManager.TokenKey)));

    public void GmailLogin() => SendLogin("Google login.", LoginRequest.GoogleJson(
        Stored("gid"), Stored("gun"), Stored("gemail"), Stored("gpp"), Stored(GoogleLoginManager.TokenKey)));

    public void AppleLogin() => SendLogin("Apple login.", LoginRequest.AppleJson(
        Stored("apple_id"), Stored("apple_un"), Stored("apple_email"), Stored(AppleSigninManager.TokenKey)));

    /// <summary>
    /// A missing key gives an empty string, so the login fields are still present in the request,
    /// only blank.
    /// </summary>
    private static string Stored(string key) => gs.Settings.GetString(key, "");

    private static void SendLogin(string busyText, JsonObject data)
    {
        Preloader.Inst.EnablePreloader(busyText, 100);
        gs.AppendExtraDetail(data);
        JsonNode? invitation = null;
        if (gs.notificationData != null && PushNotice.Read(gs.notificationData).IsInvitation)
        {
            invitation = gs.notificationData.DeepClone();
            gs.notificationData = null;
        }
        // With notifications switched off the server gets no token to reach the device with.
        LoginRequest.AppendClientDetail(data, gs.Platform.Device.AppVersion, gs.isNotification ? gs.firebaseTokenId : "", invitation);
        GS.SocketHandler_OnSocketEmit(EventNames.GameLogin, data);
    }

    public void OnUIBtnCLick(string name)
    {
        gs.PlaySFX(0);
        switch (name)
        {
            case "guest":
                GuestLogin();
                break;
            case "facebook":
                FacebookLoginManager.Inst.FacebookLoginCall();
                break;
            case "google":
                Preloader.Inst.EnablePreloader("Google login.", 100);
                GoogleLoginManager.Inst.OnSignIn();
                break;
            case "apple":
                // The manager is gone where the platform has no Sign in with Apple.
                if (AppleSigninManager.Inst is not { } apple)
                    break;
                // Shown only once the manager is known to exist, so a press without one leaves no
                // preloader behind.
                Preloader.Inst.EnablePreloader("Apple login.", 100);
                apple.onSignInWithApple();
                break;
        }
    }

    public void LoadSuccessDashboard()
    {
        // Takes down the preloader that SendLogin put up for the login.
        Preloader.Inst.DisablePreloader();
        GS.OpenScreenUI("DashboardUI");
    }
}
