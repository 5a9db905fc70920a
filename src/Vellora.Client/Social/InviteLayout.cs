using System.Numerics;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>
/// Builds the invite panel: a dimmed backdrop, a panel that rises from below the screen to its
/// marker, the search field and button, the scrolling list, its notice, and submit and close.
/// </summary>
public static class InviteLayout
{
    public const float RowHeight = 150;
    public const float PanelHeight = 1500;

    /// <summary>The panel's resting place (below the screen) and its open place.</summary>
    public const float RestY = -1750;
    public const float OpenY = -140;

    public static InviteUI Build(Node parent)
    {
        Node root = UiKit.Stretch(parent, "InviteUI");
        InviteUI ui = root.AddComponent<InviteUI>();
        ui._UI = root.AddComponent<FadeGroup>();
        ui._UI.Alpha = 0;
        UiKit.Shade(root);
        ui.panelRectRef = UiKit.Add(root, "PanelRef", 10, 10, 0, OpenY);

        Node panel = UiKit.Add(root, "Panel", 1040, PanelHeight, 0, RestY);
        ui.panelRect = panel;
        UiKit.Panel(panel, "Card", 1040, PanelHeight, color: Palette.PanelDark);
        UiKit.Text(panel, "Title", "INVITE FRIENDS", 60, Palette.Gold, 700, 90, -60, 660, bold: true);
        UiKit.IconButton(panel, "close", "icon/close", 110, 440, 660, ui.onUIClick, disc: Palette.Red);

        Node field = UiKit.Add(panel, "SearchField", 700, 120, -150, 520);
        UiKit.Picture(field, "ui/rounded", Palette.WarmWhite, raycast: true);
        ui.inviteFriendField = field.AddComponent<TextInput>();
        ui.inviteFriendField.Placeholder = "Search by name";
        ui.inviteFriendField.CharacterLimit = 20;
        UiKit.SubmitsWith(ui.inviteFriendField, UiKit.Button(panel, "search", "ui/button_blue", "SEARCH", 260, 120, 350, 520, ui.onUIClick, 42));

        // The list starts below the search row and ends above INVITE.
        Node content = UiKit.ScrollList(panel, "List", 980, 940, 0, -75, Palette.Indigo.WithAlpha(0.9f), 12, 14);
        Node window = content.Parent!;
        ui._cellParent = content;
        ui.noBuddyObj = UiKit.Text(window, "NoBuddy", InviteUI.NoBuddies, 44, Palette.TextMuted, 880, 200).Node;
        ui.noBuddyObj.SetActive(false);

        UiKit.Button(panel, "submit", "ui/button_green", "INVITE", 500, 140, 0, -640, ui.onUIClick, 56);
        ui.cellTemplate = Row;
        return ui;
    }

    /// <summary>A new entry: the whole row is the tap that ticks it.</summary>
    public static InviteCell Row(Node list)
    {
        Node row = UiKit.Add(list, "InviteCell", 950, RowHeight);
        UiKit.Picture(row, "ui/panel", Palette.Violet, raycast: true);
        InviteCell cell = row.AddComponent<InviteCell>();
        row.AddComponent<Button>().OnClick += cell.onSelectClick;
        cell.profileImg = IMGLoader.Create(row, "ProfileImg", 120, -380, 0);
        // Measured from the row's centre, the picture spans x -440 to -320 and this dot -338 to
        // -302, so the dot overlaps the picture's lower right corner, and the name, starting at
        // -280, clears both. The offline colour stands until Init sets the player's status.
        cell.statusFlag = UiKit.Picture(row, "StatusFlag", "ui/round", InviteCell.Offline, 36, 36, -320, -45);
        cell.usernameTxt = UiKit.Text(row, "UserName", "", 46, Palette.Text, 560, 70, 0, 0, bold: true, alignment: TextAlignment.Left);
        cell.usernameTxt.WordWrap = false;
        Node box = UiKit.Add(row, "Tick", 90, 90, 380, 0);
        UiKit.Picture(box, "ui/rounded", Palette.WarmWhite);
        cell.selectObj = UiKit.Picture(box, "Mark", "icon/tick", Palette.Green, 70, 70).Node;
        // Agrees with isSelected starting as false; a tap flips the flag and copies it to this
        // mark.
        cell.selectObj.SetActive(false);
        return cell;
    }
}
