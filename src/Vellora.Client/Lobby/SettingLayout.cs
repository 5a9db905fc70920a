using System.Numerics;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Lobby;

/// <summary>
/// Builds the settings panel: three switch rows whose "on" mark is a green knob on the right,
/// the two links, the contact entry, the log-out button and the close button.
/// </summary>
public static class SettingLayout
{
    public static SettingUI Build(Node parent)
    {
        Node root = UiKit.Stretch(parent, "SettingUI");
        UiKit.Shade(root);
        SettingUI ui = root.AddComponent<SettingUI>();
        Action<string> click = ui.onUIClick;

        Node obj = UiKit.Add(root, "Obj", 940, 1400);
        Node panel = UiKit.Panel(obj, "Panel", 940, 1400);
        UiKit.TitleBar(panel, "SETTINGS", 650, 410, click);

        ui.soundOnObj = Switch(panel, "sound", "SOUND", 505, click);
        ui.vibrateOnObj = Switch(panel, "vibrate", "VIBRATION", 370, click);
        ui.notificationOnObj = Switch(panel, "notification", "NOTIFICATIONS", 235, click);
        ui.colourMarksOnObj = Switch(panel, SettingUI.ColourMarks, "COLOUR MARKS", 100, click);

        // The interface size: a stepper of 25 % steps.
        Node scale = UiKit.Add(panel, "ScaleRow", 800, 120, 0, -35);
        UiKit.Picture(scale, "ui/panel", Palette.Indigo);
        UiKit.Text(scale, "Caption", "UI SIZE", 46, Palette.Text, 300, 100, -230, 0, bold: true, alignment: TextAlignment.Left);
        UiKit.Button(scale, SettingUI.Smaller, "ui/button_red", "-", 110, 100, 60, 0, click, 64);
        ui.scaleTxt = UiKit.Text(scale, "Scale", "100 %", 46, Palette.Gold, 170, 100, 200, 0, bold: true);
        UiKit.Button(scale, SettingUI.Larger, "ui/button_green", "+", 110, 100, 340, 0, click, 64);

        // A link that is not set has no button.
        UiKit.Button(panel, "privacy", "ui/button_blue", "PRIVACY POLICY", 780, 110, 0, -170, click, 44).Node.SetActive(GS.Inst.privacyPolicyUrl.Length > 0);
        UiKit.Button(panel, "moregames", "ui/button_blue", "MORE GAMES", 780, 110, 0, -295, click, 44).Node.SetActive(GS.Inst.moreGamesUrl.Length > 0);
        UiKit.Button(panel, "contact", "ui/button_blue", "CONTACT US", 780, 110, 0, -420, click, 44);
        UiKit.Button(panel, "logout", "ui/button_red", "LOGOUT", 780, 130, 0, -580, click, 52);

        obj.LocalScale = Vector3.Zero;
        ui.Obj = obj;
        return ui;
    }

    /// <summary>A row with its caption and a switch track; returns the knob shown while on.</summary>
    private static Node Switch(Node panel, string name, string caption, float y, Action<string> click)
    {
        Node row = UiKit.Add(panel, name + "Row", 800, 120, 0, y);
        UiKit.Picture(row, "ui/panel", Palette.Indigo);
        UiKit.Text(row, "Caption", caption, 46, Palette.Text, 480, 100, -140, 0, bold: true, alignment: TextAlignment.Left);
        Node track = UiKit.Button(row, name, "ui/rounded", "", 220, 100, 260, 0, click, tint: Palette.PanelEdge.WithAlpha(0.6f)).Node;
        UiKit.Picture(track, "Off", "ui/round", Palette.TextMuted, 84, 84, -58, 0);
        UiKit.Text(track, "OffText", "OFF", 30, Palette.Text, 100, 60, 40, 0, bold: true);
        Node on = UiKit.Add(track, "On", 220, 100);
        UiKit.Picture(on, "ui/rounded", Palette.Green);
        UiKit.Text(on, "OnText", "ON", 30, Palette.Text, 100, 60, -40, 0, bold: true);
        UiKit.Picture(on, "Knob", "ui/round", Palette.Text, 84, 84, 58, 0);
        return on;
    }
}
