using System.Text.Json;
using System.Text.Json.Nodes;
using Vellora.Client.Lobby;
using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Protocol;
using Vellora.Protocol.Messages;
using Vellora.Client.Ui;

namespace Vellora.Client.Services;

/// <summary>Facebook sign-in: asks the SDK, stores the profile, sends the Facebook login; also the link share.</summary>
public sealed class FacebookLoginManager : SingleInstance<FacebookLoginManager>
{
    /// <summary>
    /// Keep in step with UserDetailCallback, which insists on id and name but accepts an answer
    /// without email or picture.
    /// </summary>
    public const string GraphPath = "me?fields=id,name,email,picture.width(256).width(256)";

    /// <summary>The stored access token the server checks the Facebook id against.</summary>
    public const string TokenKey = "_ftkn";

    public string[] perms = ["public_profile", "email"];

    private static GS gs => GS.Inst;

    /// <summary>
    /// Null where the platform has no Facebook, so each use has to check it.
    /// </summary>
    private static IFacebookSdk? Sdk => GS.Inst.Platform.Facebook;

    protected override void OnAwake()
    {
        if (Sdk is not { } sdk) return;
        if (sdk.IsInitialized)
            sdk.ActivateApp();
        else
            sdk.Init(InitCallback, OnHideGame);
    }

    private static void InitCallback()
    {
        // The callback carries no result, so success is read back from the SDK itself.
        if (Sdk?.IsInitialized == true)
            Sdk.ActivateApp();
        else
            gs.Log("Failed to Initialize the Facebook SDK");
    }

    /// <summary>Game time stands still while Facebook's screens cover the game.</summary>
    public void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1 : 0;

    /// <summary>Starts or repeats the Facebook sign-in; a still-valid login goes straight to the profile.</summary>
    public void FacebookLoginCall()
    {
        Preloader.Inst.EnablePreloader("Facebook login.", 100);
        if (Sdk is not { } sdk)
        {
            // With no SDK this takes the cancel path: the check in AuthCallback fails, and the
            // player gets the toast and the login screen.
            AuthCallback(new FacebookResult(Cancelled: true));
            return;
        }
        if (sdk.IsLoggedIn)
            FetchProfile(sdk);
        else
            sdk.LogInWithReadPermissions(perms, AuthCallback);
    }

    private void AuthCallback(FacebookResult result)
    {
        // The SDK's login state decides, not the result, so an error and a cancel are treated
        // alike.
        if (Sdk is { IsLoggedIn: true } sdk)
        {
            FetchProfile(sdk);
            return;
        }
        GS.ShowToastMsg("User cancel facebook login.", 2);
        showLoginUI();
    }

    private void FetchProfile(IFacebookSdk sdk) => sdk.GraphGet(GraphPath, UserDetailCallback);

    private void UserDetailCallback(FacebookResult result)
    {
        JsonObject? answer;
        try
        {
            answer = JsonNode.Parse(result.RawResult) as JsonObject;
        }
        catch (JsonException)
        {
            answer = null;
        }
        // The profile's "id" is the user's Facebook id: logged masked.
        gs.Log("result=> " + (answer is null ? result.RawResult : LogMask.Masked(answer, FacebookProfile.IdField)));
        // Without an id and a name there is nobody to sign in.
        FacebookProfile? profile = answer is null ? null : FacebookProfile.Read(answer);
        if (profile is null || result.Error.Length > 0)
        {
            GS.ShowToastMsg("Facebook did not send your profile. Please try again.", 2);
            showLoginUI();
            return;
        }
        UserDetail me = gs.myProfile;
        me.fid = profile.Id;
        me.userName = profile.Name;
        if (profile.Email is { } email)
            me.email = email;
        if (profile.PictureUrl is { } picture)
            me.profileUrl = picture;
        SettingsStore settings = gs.Settings;
        settings.SetString("_un", me.userName);
        settings.SetString("_fpp", me.profileUrl);
        settings.SetString("_email", me.email);
        settings.SetString("_fid", me.fid);
        settings.SetString(TokenKey, Sdk?.AccessToken ?? "");
        settings.Flush();
        LoginUI.Inst.FacebookLogin();
    }

    public void FacebookLogOut()
    {
        if (Sdk is { IsLoggedIn: true } sdk)
            sdk.LogOut();
        showLoginUI();
    }

    /// <summary>Shares the store page; a completed share is reported to the server.</summary>
    public void Share() =>
        Sdk?.ShareLink(gs.androidAppLink, gs.Platform.Device.ProductName, "Stunning animation and graphics,Must try it.", ShareCallback);

    private static void ShareCallback(FacebookResult result)
    {
        // An empty answer without an error does not count as a share.
        if (!result.Cancelled && result.Error.Length == 0 && result.RawResult.Length > 0)
            GS.SocketHandler_OnSocketEmit(EventNames.CFSB, new JsonObject());
    }

    /// <summary>
    /// Common exit for failure and log-out: lowers the overlay FacebookLoginCall raised and stores
    /// the cleared session before the screen opens.
    /// </summary>
    private static void showLoginUI()
    {
        gs.Log(">>>>>>> showLoginUI");
        Preloader.Inst.DisablePreloader();
        gs.session = GameSession.none;
        gs.Settings.SetInt("session", 0);
        gs.Settings.Flush();
        GS.OpenScreenUI("LoginUI");
    }
}
