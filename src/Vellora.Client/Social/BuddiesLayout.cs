/*
 * Assembles the buddies screen's node tree and hands its parts to a BuddiesUI, which does the work
 * from then on. Build adds that component before the controls because they are bound to its
 * methods, and a button's node name doubles as the command its handler switches on. Row is not
 * called here: Build stores it as cellTemplate, BuddiesUI.InitList calls it for an entry it draws,
 * and the cell's Init or InitFound then picks the buttons to show.
 */
using System.Numerics;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>
/// Builds the buddies screen: a header with back and share, the three tabs, a scrolling list with
/// its empty-list notice, and the entry template with its five action buttons.
/// </summary>
public static class BuddiesLayout
{
    public const float RowHeight = 170;

    public static BuddiesUI Build(Node parent)
    {
        Node root = UiKit.Stretch(parent, "BuddiesUI");
        // Placed out of view to the left, so that BuddiesUI.Start has a distance to slide the
        // screen in over.
        root.LocalPosition = new Vector3(BuddiesUI.ClosedX, 0, 0);
        UiKit.Picture(root, "bg/main", Color.White, raycast: true);
        BuddiesUI ui = root.AddComponent<BuddiesUI>();

        Node header = UiKit.Panel(root, "Header", 1040, 180, 0, 840);
        UiKit.Button(header, "close", "icon/back", "", 130, 130, -430, 0, ui.onBuddieOptionCLick, tint: Color.White);
        UiKit.Text(header, "Title", "BUDDIES", 64, Palette.Gold, 560, 110, -40, 0, bold: true);
        UiKit.Button(header, "share", "ui/button_blue", "SHARE", 200, 110, 400, 0, _ => ui.onShareApp(), 40);

        // The order matters: SelectTab lights a tab by its index here, 0 for all buddies, 1 for
        // blocked and 2 for requests.
        ui.optionsBtn =
        [
            UiKit.Button(root, BuddiesUI.AllFriends, "ui/button_gold", "BUDDIES", 330, 130, -345, 660, ui.onBuddieOptionCLick, 44,
                captionColor: Palette.TextDark),
            UiKit.Button(root, BuddiesUI.Blocked, "ui/button_blue", "BLOCKED", 330, 130, 0, 660, ui.onBuddieOptionCLick, 44),
            UiKit.Button(root, BuddiesUI.Requests, "ui/button_blue", "REQUESTS", 330, 130, 345, 660, ui.onBuddieOptionCLick, 44),
        ];

        // Find a player by name, as the invite panel does; the found players can be added.
        Node field = UiKit.Add(root, "SearchField", 720, 110, -150, 505);
        UiKit.Picture(field, "ui/rounded", Palette.WarmWhite, raycast: true);
        ui.searchField = field.AddComponent<TextInput>();
        ui.searchField.Placeholder = "Find a player by name";
        ui.searchField.CharacterLimit = 20;
        UiKit.SubmitsWith(ui.searchField, UiKit.Button(root, BuddiesUI.Search, "ui/button_blue", "SEARCH", 260, 110, 360, 505, ui.onBuddieOptionCLick, 40));

        Node content = UiKit.ScrollList(root, "List", 1020, 1250, 0, -215, Palette.PanelDark.WithAlpha(0.85f), 14, 16);
        Node window = content.Parent!;
        ui.buddieParent = content;

        // The notice hangs on the list's window, not its content: InitList destroys every child of
        // the content before a redraw and would take the notice with it.
        ui.msgText = UiKit.Text(window, "NoData", "No Buddies", 52, Palette.TextMuted, 900, 200);
        ui.noDataObj = ui.msgText.Node;
        ui.noDataObj.SetActive(false);

        ui.cellTemplate = Row;
        return ui;
    }

    /// <summary>A new entry: picture, name and chips, and every action button hidden until the entry knows its kind.</summary>
    public static BuddieCell Row(Node list)
    {
        Node row = UiKit.Add(list, "BuddieCell", 980, RowHeight);
        UiKit.Picture(row, "ui/panel", Palette.Indigo);
        BuddieCell cell = row.AddComponent<BuddieCell>();
        cell.profileImg = IMGLoader.Create(row, "ProfileImg", 130, -400, 0);
        cell.usernameTxt = UiKit.Text(row, "UserName", "", 44, Palette.Text, 360, 64, -130, 30, bold: true, alignment: TextAlignment.Left);
        cell.usernameTxt.WordWrap = false;
        UiKit.Picture(row, "ChipIcon", "icon/chip", Palette.Gold, 48, 48, -285, -34);
        cell.chipsText = UiKit.Text(row, "Chips", "0", 40, Palette.Gold, 300, 56, -110, -34, alignment: TextAlignment.Left);

        // Actions share places because they are never shown together: accept or remove at 200,
        // reject or block at 395, and unblock or add alone at 300. At 395 a 180-wide button ends
        // at 485, just inside the row's half width of 490.
        cell.acceptObj = Action(row, cell, "accept", "ui/button_green", "ACCEPT", 200);
        cell.declineObj = Action(row, cell, "reject", "ui/button_red", "REJECT", 395);
        cell.removeObj = Action(row, cell, "remove", "ui/button_red", "REMOVE", 200);
        cell.blockObj = Action(row, cell, "block", "ui/button_blue", "BLOCK", 395);
        cell.unblockObj = Action(row, cell, "unblock", "ui/button_green", "UNBLOCK", 300, width: 260);
        cell.addObj = Action(row, cell, "add", "ui/button_green", "ADD", 300, width: 260);
        return cell;
    }

    /// <summary>
    /// The name must match a case in BuddieCell.OnUIClick; one that matches none would only ask for
    /// the current tab again.
    /// </summary>
    private static Node Action(Node row, BuddieCell cell, string name, string sprite, string caption, float x, float width = 180)
    {
        Node button = UiKit.Button(row, name, sprite, caption, width, 100, x, 0, cell.OnUIClick, 34).Node;
        button.SetActive(false);
        return button;
    }
}
