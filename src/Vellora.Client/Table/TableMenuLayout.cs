/*
 * Builds two node trees in code and hands back the component that drives each. Both follow one
 * order: create the nodes, attach the component to the root, store in it the nodes it later
 * animates or toggles, then route button clicks to it by name. Each popup is left at zero scale,
 * so it exists but can't be seen until its opening motion runs. The names given to the buttons are
 * therefore part of the behaviour, not just labels.
 */
using System.Numerics;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Table;

/// <summary>Builds the table's options menu (a panel folding out of the menu button) and the
/// quit confirmation.</summary>
public static class TableMenuLayout
{
    /// <summary>The menu is laid out in small units, 230 on a side, and drawn this much larger.</summary>
    public const float MenuScale = 2.2f;

    public static LudoOptionsUI BuildOptions(Node tableScreen)
    {
        var root = UiKit.Stretch(tableScreen, "LudoOptionsUI");
        var holder = UiKit.Add(root, "Holder", 1, 1, 510, 815);
        holder.LocalScale = new Vector3(MenuScale, MenuScale, 1);
        var rect = UiKit.Add(holder, "Menu", LudoOptionsUI.OpenSize.X, LudoOptionsUI.OpenSize.Y);
        // The pivot is the corner that stays put while the scale changes, so the menu unfolds from
        // there and not from its middle.
        rect.Pivot = new Vector2(1, 1);
        rect.AddComponent<FocusTrap>();
        UiKit.Panel(rect, "Plate", LudoOptionsUI.OpenSize.X, LudoOptionsUI.OpenSize.Y);
        var ui = root.AddComponent<LudoOptionsUI>();
        ui._uiRect = rect;
        var entries = new (string Name, string Icon, string Caption, Color Tint)[]
        {
            ("tablesetting", "icon/settings", "Settings", Palette.Blue),
            ("share", "icon/share", "Share", Palette.Green),
            ("leave", "icon/exit", "Leave", Palette.Red),
            ("close", "icon/close", "Close", Palette.PanelEdge),
        };
        const float row = 52;
        for (var i = 0; i < entries.Length; i++)
        {
            var (name, icon, caption, tint) = entries[i];
            // Centres four rows on the panel: i = 0 to 3 gives y = 78, 26, -26, -78. The 3 is the
            // entry count less one, so adding an entry means changing it too.
            var y = 3 * row / 2 - i * row;
            var entry = UiKit.Add(rect, name, 212, 46, 0, y);
            UiKit.Picture(entry, "ui/rounded", new Color(1, 1, 1, 0.08f), raycast: true);
            var disc = UiKit.Add(entry, "Disc", 36, 36, -82, 0);
            UiKit.Picture(disc, "ui/round", tint);
            UiKit.Picture(disc, "Icon", icon, Color.White, 24, 24);
            var label = UiKit.Text(entry, "Caption", caption, 22, Palette.Text, 150, 40, 28, 0, bold: true, alignment: TextAlignment.Left);
            label.WordWrap = false;
            // The name is declared inside the loop, so each handler keeps its own entry's name.
            entry.AddComponent<Button>().OnClick += () => ui.OnUIClick(name);
            ui.optionsList.Add(entry);
        }
        // Zero scale also means "closed": the table's menu button opens the menu when this scale's
        // Y is exactly 0.
        rect.LocalScale = Vector3.Zero;
        return ui;
    }

    /// <summary>A new quit confirmation over the table: the question, the sound and vibration
    /// switches with their "on" marks, and "yes" / "no".</summary>
    public static QuitAlertUI BuildQuitAlert(Node parent)
    {
        var root = UiKit.Stretch(parent, "QuitAlertUI");
        UiKit.Shade(root);
        var obj = UiKit.Add(root, "Obj", 900, 820);
        var panel = UiKit.Panel(obj, "Panel", 900, 820);
        UiKit.Picture(panel, "TitleBar", "ui/button_gold", Color.White, 480, 110, 0, 400);
        UiKit.Text(panel, "Title", "LEAVE TABLE", 52, Palette.TextDark, 460, 100, 0, 400, bold: true);
        var message = UiKit.Text(panel, "Message", QuitAlertUI.LeaveQuestion, 40, Palette.Text, 800, 180, 0, 230);
        // Sits on the root, so "yes" destroys the shade along with the panel, and
        // TablePanels.CloseAll finds it among the table's direct children.
        var ui = root.AddComponent<QuitAlertUI>();
        ui.message = message;
        ui.Obj = obj;
        ui.soundOnObj = Switch(panel, "sound", "icon/sound", "Sound", -190, ui.onUIClick);
        ui.vibrateOnObj = Switch(panel, "vibrate", "icon/vibrate", "Vibrate", 190, ui.onUIClick);
        UiKit.Button(panel, "no", "ui/button_green", "NO", 340, 130, -200, -300, ui.onUIClick);
        UiKit.Button(panel, "yes", "ui/button_red", "YES", 340, 130, 200, -300, ui.onUIClick);
        // QuitAlertUI.Start grows it from here and sets both "on" marks from the saved settings.
        obj.LocalScale = Vector3.Zero;
        return ui;
    }

    /// <summary>A round switch with its caption; returns the "on" mark.</summary>
    private static Node Switch(Node panel, string name, string icon, string caption, float x, Action<string> handler)
    {
        UiKit.IconButton(panel, name, icon, 170, x, 10, handler, disc: Palette.PanelEdge);
        var off = UiKit.Add(panel, name + "Off", 64, 64, x + 62, 72);
        UiKit.Picture(off, "ui/round", Palette.Red);
        UiKit.Picture(off, "Cross", "icon/close", Color.White, 36, 36);
        // Shares the red cross's position and covers it; only this mark is toggled, so hiding it
        // reveals the cross.
        var mark = UiKit.Add(panel, name + "On", 64, 64, x + 62, 72);
        UiKit.Picture(mark, "ui/round", Palette.Green);
        UiKit.Picture(mark, "Check", "icon/check", Color.White, 40, 40);
        UiKit.Text(panel, name + "Caption", caption, 36, Palette.TextMuted, 240, 50, x, -110, bold: true);
        return mark;
    }
}
