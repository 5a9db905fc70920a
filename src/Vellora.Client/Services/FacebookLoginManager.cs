using Vellora.Client.Lobby;
using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Client.Ui;

namespace Vellora.Client.Services;

/// <summary>Facebook sign-in: asks the provider, stores the profile, sends the Facebook login.</summary>
public sealed class FacebookLoginManager : SingleInstance<FacebookLoginManager>
{

    public string[] perms = ["public_profile", "email"];



    /// <summary>Starts or repeats the Facebook sign-in.</summary>
    public void FacebookLoginCall()
    {
        Preloader.Inst.EnablePreloader("Facebook login.", 100);
        SignInBridge.SignIn(this, SignInProviderKind.Facebook, AuthCallback);
    }

    private void AuthCallback(SignInResult result)
    {
        if (result.Status != SignInStatus.Success)
        {
            GS.ShowToastMsg("User cancel facebook login.", 2);
            showLoginUI();
            return;
        }
        GS gs = GS.Inst;
        gs.myProfile.fid = result.UserId;
        gs.myProfile.userName = result.Name;
        if (result.Email.Length > 0)
            gs.myProfile.email = result.Email;
        if (result.PictureUrl.Length > 0)
            gs.myProfile.profileUrl = result.PictureUrl;
        gs.Settings.SetString("_un", gs.myProfile.userName);
        gs.Settings.SetString("_fpp", gs.myProfile.profileUrl);
        gs.Settings.SetString("_email", gs.myProfile.email);
        gs.Settings.SetString("_fid", gs.myProfile.fid);
        gs.Settings.Flush();
        LoginUI.Inst.FacebookLogin();
    }

    public void FacebookLogOut()
    {
        if (GS.Inst.Platform.SignIn?.IsSignedIn(SignInProviderKind.Facebook) == true)
            GS.Inst.Platform.SignIn.SignOut(SignInProviderKind.Facebook);
        showLoginUI();
    }

    private static void showLoginUI()
    {
        GS.Inst.Log(">>>>>>> showLoginUI");
        Preloader.Inst.DisablePreloader();
        GS.Inst.session = GameSession.none;
        GS.Inst.Settings.SetInt("session", 0);
        GS.Inst.Settings.Flush();
        GS.OpenScreenUI("LoginUI");
    }
}
