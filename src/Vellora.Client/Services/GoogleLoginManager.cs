using Vellora.Client.Lobby;
using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Client.Ui;

namespace Vellora.Client.Services;

/// <summary>Google sign-in: asks the provider, stores the profile, sends the Google login.</summary>
public sealed class GoogleLoginManager : SingleInstance<GoogleLoginManager>
{

    /// <summary>This run has completed an interactive Google sign-in.</summary>
    public bool signInGoogle;



    public void OnSignIn() => SignInBridge.SignIn(this, SignInProviderKind.Google, OnAuthenticationFinished);

    private void OnAuthenticationFinished(SignInResult result)
    {
        if (result.Status != SignInStatus.Success)
        {
            Preloader.Inst.DisablePreloader();
            GS.Inst.Log(result.Status == SignInStatus.Cancelled ? "Canceled" : "Got Error: " + result.ErrorCode + " " + result.ErrorMessage);
            if (result.ErrorCode == "Unsupported")
                GS.ShowToastMsg(result.ErrorMessage, 2);
            return;
        }
        SettingsStore settings = GS.Inst.Settings;
        settings.SetString("gun", result.Name);
        settings.SetString("gemail", result.Email);
        settings.SetString("gpp", result.PictureUrl);
        settings.SetString("gid", result.UserId);
        LoginUI.Inst.GmailLogin();
        signInGoogle = true;
    }

    /// <summary>Signs out of Google, but only after a sign-in made in this run.</summary>
    public void OnSignOut()
    {
        if (signInGoogle)
            GS.Inst.Platform.SignIn?.SignOut(SignInProviderKind.Google);
    }
}
