using System.Numerics;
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

        ui.soundOnObj = Switch(panel, "sound", "SOUND", 460, click);
        ui.vibrateOnObj = Switch(panel, "vibrate", "VIBRATION", 280, click);
        ui.notificationOnObj = Switch(panel, "notification", "NOTIFICATIONS", 100, click);

        UiKit.Button(panel, "privacy", "ui/button_blue", "PRIVACY POLICY", 780, 130, 0, -80, click, 46);
        UiKit.Button(panel, "moregames", "ui/button_blue", "MORE GAMES", 780, 130, 0, -230, click, 46);
        UiKit.Button(panel, "contact", "ui/button_blue", "CONTACT US", 780, 130, 0, -380, click, 46);
        UiKit.Button(panel, "logout", "ui/button_red", "LOGOUT", 780, 150, 0, -560, click, 54);

        obj.LocalScale = Vector3.Zero;
        ui.Obj = obj;
        return ui;
    }

    /// <summary>A row with its caption and a switch track; returns the knob shown while on.</summary>
    private static Node Switch(Node panel, string name, string caption, float y, Action<string> click)
    {
        Node row = UiKit.Add(panel, name + "Row", 800, 150, 0, y);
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
