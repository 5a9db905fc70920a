/*
 * Builds the login screen's node tree and returns the LoginUI component on its root. The buttons
 * share one callback, OnUIBtnCLick, which tells them apart by node name. The splash is built last,
 * over everything else, and stays until LoginUI.OpenLoginUI scales it to zero.
 */
using Vellora.Client.Services;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Lobby;

/// <summary>Builds the login screen: background, logo, the four sign-in buttons, and the splash over them.</summary>
public static class LoginLayout
{
    public static LoginUI Build(Node parent)
    {
        Node root = UiKit.Stretch(parent, "LoginUI");
        LoginUI login = root.AddComponent<LoginUI>();

        UiKit.Picture(UiKit.Stretch(root, "Background"), "bg/main", Color.White);
        UiKit.Picture(root, "Glow", "ui/glow", Palette.Gold.WithAlpha(0.35f), 1000, 1000, 0, 470);
        UiKit.Picture(root, "Logo", "logo", Color.White, 820, 410, 0, 500);
        UiKit.Text(root, "Tagline", "Roll the dice, race your tokens home!", 42, Palette.TextMuted, 960, 80, 0, 240);

        Node buttons = UiKit.Add(root, "Buttons", 800, 760, 0, -350);
        // The four rows stand 190 apart, from 285 down to -285, which leaves 40 between buttons
        // 150 high.
        UiKit.Button(buttons, "guest", "ui/button_gold", "PLAY AS GUEST", 760, 150, 0, 285, login.OnUIBtnCLick, 56, captionColor: Palette.TextDark);
        UiKit.Button(buttons, "facebook", "ui/button_blue", "FACEBOOK", 760, 150, 0, 95, login.OnUIBtnCLick, 52);
        UiKit.Button(buttons, "google", "ui/button_red", "GOOGLE", 760, 150, 0, -95, login.OnUIBtnCLick, 52);
        UiKit.Button(buttons, "apple", "ui/panel", "APPLE", 760, 150, 0, -285, login.OnUIBtnCLick, 52, tint: Palette.TextDark);
        // No Sign in with Apple on this platform: no button for it.
        buttons.Find("apple")!.SetActive(AppleSigninManager.Available);

        UiKit.Text(root, "Footer", "Guests keep their chips on this device.", 36, Palette.TextMuted, 960, 70, 0, -860);

        // Must be set before the login screen is opened, since OpenLoginUI uses it unchecked.
        login.splashUI = BuildSplash(root);
        return login;
    }

    private static Node BuildSplash(Node root)
    {
        Node splash = UiKit.Stretch(root, "Splash");
        // Takes the presses itself, so the sign-in buttons underneath cannot be hit while the
        // splash shows.
        UiKit.Picture(splash, "bg/main", Color.White, raycast: true);
        UiKit.Picture(splash, "Glow", "ui/glow", Palette.Gold.WithAlpha(0.4f), 1100, 1100, 0, 120);
        UiKit.Picture(splash, "Logo", "logo", Color.White, 900, 450, 0, 160);
        // Places the tokens at x -240, -80, 80 and 240, symmetric about the middle.
        for (int colour = 0; colour < 4; colour++)
            UiKit.Picture(splash, "Token" + colour, "token/" + colour, Color.White, 110, 110, -240 + colour * 160, -260);
        UiKit.Text(splash, "Caption", "A classic Ludo for two to four players", 40, Palette.TextMuted, 960, 80, 0, -420);
        return splash;
    }
}
