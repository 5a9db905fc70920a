using System.Numerics;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>Builds the chat panel (a dimmed backdrop, the sliding panel with its title, close
/// button and the list of quick messages) and the chat cell, which is a quick message or a bubble.</summary>
public static class ChatLayout
{
    public const float PanelWidth = 780;
    public const float PanelHeight = 1480;
    public const float CellWidth = 660;
    public const float CellHeight = 94;

    /// <summary>Where the panel rests while closed: below the screen.</summary>
    public static readonly Vector2 RestingPlace = new(0, -1750);

    /// <summary>The chat panel of a table screen; closed (scale 0) until first opened.</summary>
    public static ChatUI Build(Node tableScreen)
    {
        var root = UiKit.Stretch(tableScreen, "ChatUI");
        var fade = root.AddComponent<FadeGroup>();
        fade.Alpha = 0;
        UiKit.Shade(root);
        var panel = UiKit.Add(root, "Panel", PanelWidth, PanelHeight, RestingPlace.X, RestingPlace.Y);
        var plate = UiKit.Panel(panel, "Plate", PanelWidth, PanelHeight);
        UiKit.Picture(plate, "TitleBar", "ui/button_blue", Color.White, 420, 110, 0, PanelHeight / 2 - 20);
        UiKit.Text(plate, "Title", "QUICK CHAT", 50, Palette.Text, 400, 100, 0, PanelHeight / 2 - 20, bold: true);
        var cells = UiKit.Add(plate, "Cells", CellWidth, 0, 0, PanelHeight / 2 - 110);
        cells.Pivot = new Vector2(0.5f, 1f);
        var stack = cells.AddComponent<StackLayout>();
        stack.Spacing = 14;
        var ui = root.AddComponent<ChatUI>();
        UiKit.IconButton(plate, "close", "icon/close", 104, PanelWidth / 2 - 30, PanelHeight / 2 - 20, ui.OnUIBtnClick, disc: Palette.Red);
        ui._UI = fade;
        ui.panelRect = panel;
        ui.cellParent = cells;
        ui.chatCellTemplate = BuildCell;
        ui.bubbleParent = tableScreen;
        root.LocalScale = Vector3.Zero;
        return ui;
    }

    /// <summary>One chat cell: the quick-message plate (tappable) and the bubble look, hidden.</summary>
    public static ChatCell BuildCell(Node parent)
    {
        var node = UiKit.Add(parent, "ChatCell", CellWidth, CellHeight);
        var cell = node.AddComponent<ChatCell>();
        cell.cellObj = UiKit.Add(node, "Plate", CellWidth, CellHeight);
        UiKit.Picture(cell.cellObj, "ui/button_blue", Color.White, raycast: true);

        cell.cloudObj = UiKit.Add(node, "Cloud", CellWidth, 100);
        cell.leftTail = UiKit.Picture(cell.cloudObj, "LeftTail", "ui/tail", Palette.WarmWhite, 40, 40, -CellWidth / 2, -18).Node;
        cell.rightTail = UiKit.Picture(cell.cloudObj, "RightTail", "ui/tail", Palette.WarmWhite, 40, 40, CellWidth / 2, -18).Node;
        cell.rightTail.LocalEulerAngles = new Vector3(0, 0, 180);
        var cloud = UiKit.Stretch(cell.cloudObj, "Bubble");
        UiKit.Picture(cloud, "ui/rounded", Palette.WarmWhite);
        var namePlate = UiKit.Add(cell.cloudObj, "Sender", 260, 44, 0, 62);
        UiKit.Picture(namePlate, "ui/rounded", Palette.PanelEdge);
        cell.nameTxt = UiKit.Text(namePlate, "Name", "", 28, Palette.Text, 250, 40, bold: true);
        namePlate.SetActive(false);
        cell.cloudObj.SetActive(false);

        cell.msgTxt = UiKit.Text(node, "Text", "", 42, Palette.Text, CellWidth - 30, CellHeight - 10, bold: true);
        cell.msgTxt.WordWrap = false;
        cell.button = node.AddComponent<Button>();
        cell.button.OnClick += cell.send;
        return cell;
    }
}
