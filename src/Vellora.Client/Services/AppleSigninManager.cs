using Vellora.Client.Lobby;
using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Client.Ui;

namespace Vellora.Client.Services;

/// <summary>
/// Sign in with Apple: asks Apple, stores the profile, sends the Apple login. Where the platform has
/// no Sign in with Apple the manager removes itself when it is created, and the login screen hides its button.
/// </summary>
public sealed class AppleSigninManager : SingleInstance<AppleSigninManager>
{
    /// <summary>The stored identity token the server checks the Apple id against.</summary>
    public const string TokenKey = "apple_tkn";

    /// <summary>The Sign in with Apple client; present only where the platform supports it.</summary>
    public IAppleSignIn? appleAuthManager;

    private static GS gs => GS.Inst;

    /// <summary>True where this platform offers Sign in with Apple.</summary>
    public static bool Available => GS.Inst.Platform.Apple?.IsSupported == true;

    protected override void OnAwake()
    {
        if (!Available)
        {
            ForgetInstance();
            Node.Destroy();
        }
    }

    protected override void Start()
    {
        if (GS.Inst.Platform.Apple is { IsSupported: true } apple)
            appleAuthManager = apple;
    }

    protected override void Update() => appleAuthManager?.Update();

    public const string Cancelled = "Apple sign-in cancelled.";

    public void onSignInWithApple()
    {
        if (appleAuthManager is null)
        {
            Preloader.Inst.DisablePreloader();
            return;
        }
        appleAuthManager.LoginWithAppleId(true, true, credential =>
        {
            gs.Log("onSignInWithApple Success : " + LogMask.MaskId(credential.UserId));
            SetupAppleData(credential);
        }, error =>
        {
            Preloader.Inst.DisablePreloader();
            if (error.Code == "Canceled")
                GS.ShowToastMsg(Cancelled, 2);
            else
                gs.OnDialogInfo("Error", "Sign in with Apple failed " + error.Code + " " + error.Text, "Ok", null);
        });
    }

    public void SetupAppleData(AppleCredential credential)
    {
        if (!credential.IsAppleId)
        {
            Preloader.Inst.DisablePreloader();
            gs.OnDialogInfo("Error", "Something went wrong with authorization with apple! Pelase try again later.", "Ok", null);
            return;
        }
        SettingsStore settings = gs.Settings;
        settings.SetString("apple_id", credential.UserId);
        settings.SetString(TokenKey, credential.IdentityToken);
        if (credential.Email is not null)
            settings.SetString("apple_email", credential.Email);
        if (credential.FullName is { } name)
            settings.SetString("apple_un", ChooseName(name));
        settings.Flush();
        LoginUI.Inst.AppleLogin();
    }

    /// <summary>The nickname, else (no given name) the abbreviated whole name, else the given name.</summary>
    public static string ChooseName(AppleFullName name) =>
        name.Nickname.Length > 0 ? name.Nickname : name.GivenName.Length == 0 ? name.Abbreviated : name.GivenName;
}
