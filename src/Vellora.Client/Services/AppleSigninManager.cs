using Vellora.Client.Lobby;
using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Client.Ui;

namespace Vellora.Client.Services;

/// <summary>Sign in with Apple: asks the provider, stores the profile, sends the Apple login.</summary>
public sealed class AppleSigninManager : SingleInstance<AppleSigninManager>
{



    public void onSignInWithApple() => SignInBridge.SignIn(this, SignInProviderKind.Apple, SetupAppleData);

    private void SetupAppleData(SignInResult result)
    {
        if (result.Status != SignInStatus.Success)
        {
            Preloader.Inst.DisablePreloader();
            GS.Inst.OnDialogInfo("Error", "Sign in with Apple failed " + result.ErrorCode + " " + result.ErrorMessage, "Ok", null);
            return;
        }
        SettingsStore settings = GS.Inst.Settings;
        settings.SetString("apple_id", result.UserId);
        if (result.Email.Length > 0)
            settings.SetString("apple_email", result.Email);
        string name = result.Nickname.Length > 0 ? result.Nickname : result.GivenName.Length > 0 ? result.GivenName : result.Name;
        if (name.Length > 0)
            settings.SetString("apple_un", name);
        settings.Flush();
        LoginUI.Inst.AppleLogin();
    }
}
