/*
 * Builds the leaderboard's node tree and wires it to a LeaderboardUI, which later fills it. Build
 * leaves the screen beside the canvas, and LeaderboardUI.Start slides it in. Button names are the
 * link to the behaviour: OnUIBtnClick switches on them, and the tabs carry the name of the event
 * they request. Row is not called during Build; it is stored in two delegates that
 * LeaderboardUI.Init calls once per entry.
 */
using System.Numerics;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Social;

/// <summary>
/// Builds the leaderboard screen: a header with the back and share buttons, the two tabs, a
/// scrolling list and its empty-list notice, and the two row templates.
/// </summary>
public static class LeaderboardLayout
{
    public const float RowHeight = 160;

    public static LeaderboardUI Build(Node parent)
    {
        Node root = UiKit.Stretch(parent, "LeaderboardUI");
        // One canvas width to the right, from where OpenScreen(true) moves x to 0.
        root.LocalPosition = new Vector3(LeaderboardUI.StartX, 0, 0);
        UiKit.Picture(root, "bg/main", Color.White, raycast: true);
        // The component comes before the buttons because their handlers are methods on it.
        LeaderboardUI ui = root.AddComponent<LeaderboardUI>();

        Node header = UiKit.Panel(root, "Header", 1040, 180, 0, 840);
        UiKit.Button(header, "close", "icon/back", "", 130, 130, -430, 0, ui.OnUIBtnClick, tint: Color.White);
        UiKit.Picture(header, "Crown", "icon/crown", Color.White, 120, 120, -250, 6);
        UiKit.Text(header, "Title", "LEADERBOARD", 64, Palette.Gold, 560, 110, 60, 0, bold: true);
        // The lambda drops the button name and calls onShareApp directly, as OnUIBtnClick has no
        // case for "share".
        UiKit.Button(header, "share", "ui/button_blue", "SHARE", 200, 110, 400, 0, _ => ui.onShareApp(), 40);

        // The tab's name is itself the event: OnUIBtnClick ignores it when it equals currentType
        // and otherwise emits it. The colours here last until Init, where ShowTab repaints both
        // tabs.
        ui.topearnest = UiKit.Button(root, EventNames.LeaderBoard, "ui/button_gold", "TOP EARNERS", 500, 140, -255, 660,
            ui.OnUIBtnClick, 48, captionColor: Palette.TextDark);
        ui.topwinner = UiKit.Button(root, EventNames.LeaderBoardWinRatio, "ui/button_blue", "TOP WINNERS", 500, 140, 255, 660,
            ui.OnUIBtnClick, 48);

        Node content = UiKit.ScrollList(root, "List", 1020, 1420, 0, -130, Palette.PanelDark.WithAlpha(0.85f), 14, 16);
        Node window = content.Parent!;
        ui.leaderboardParent = content;

        // The notice hangs on the window, not on the content node, because Init destroys the
        // active children of the content when it refills the list.
        ui.errorMsg = UiKit.Text(window, "ErrorMsg", "No players on the board yet.\nPlay a round and be the first!", 46,
            Palette.TextMuted, 900, 200).Node;
        ui.errorMsg.SetActive(false);

        // The order is the rank order: index 0 is gold, 1 silver, 2 bronze.
        ui.leaderboardCellSprite = [new Sprite("ui/cell_gold"), new Sprite("ui/cell_silver"), new Sprite("ui/cell_bronze")];
        ui.chipCellTemplate = list => Row(list, chips: true);
        ui.winCellTemplate = list => Row(list, chips: false);
        return ui;
    }

    /// <summary>A new row: chip rows carry a coin pile and the chips, win rows the won and lost counts.</summary>
    public static LeaderboardCell Row(Node list, bool chips)
    {
        Node row = UiKit.Add(list, chips ? "ChipRow" : "WinRow", 980, RowHeight);
        // The row starts inactive and is switched on by LeaderboardUI.Init, which also uses the
        // active flag to pick the old rows to destroy.
        row.SetActive(false);
        Image background = UiKit.Picture(row, "ui/panel", Palette.Indigo);
        LeaderboardCell cell = row.AddComponent<LeaderboardCell>();
        // Medal backgrounds belong to chip rows; a null here marks a row whose background stays
        // indigo.
        cell.leaderboardCellImg = chips ? background : null;

        // The medal and the number share one spot at x -420, and showRank shows one of them at a
        // time.
        cell.rankTagImg = UiKit.Picture(row, "RankTag", "medal/1", Color.White, 110, 110, -420, 0);
        cell.rankTxt = UiKit.Text(row, "Rank", "", 54, Palette.Text, 110, 100, -420, 0, bold: true);
        cell._rankSprites = [new Sprite("medal/1"), new Sprite("medal/2"), new Sprite("medal/3")];
        cell.profileImg = IMGLoader.Create(row, "ProfileImg", 120, -290, 0);
        // A win row lifts the name by 28 to make room for the chips line beneath it at -36; a chip
        // row keeps it centred.
        cell.usernameTxt = UiKit.Text(row, "UserName", "", 44, Palette.Text, 400, 70, 0, chips ? 0 : 28,
            bold: true, alignment: TextAlignment.Left);
        cell.usernameTxt.WordWrap = false;

        if (chips)
        {
            // Three piles for the medal ranks and a fourth for the rest, matching the fixed index
            // 3 in LeaderboardCell.Init.
            cell._coinsSprites = [new Sprite("coins/1"), new Sprite("coins/2"), new Sprite("coins/3"), new Sprite("coins/4")];
            cell.coinBunchImg = UiKit.Picture(row, "CoinBunch", "coins/4", Color.White, 110, 110, 250, 0);
            cell.userchipTxt = UiKit.Text(row, "UserChip", "0", 46, Palette.Gold, 200, 70, 390, 0, bold: true);
        }
        else
        {
            // Win rows show chips too, smaller and under the name; FillCommon fills this label for
            // both kinds of row.
            cell.userchipTxt = UiKit.Text(row, "UserChip", "0", 36, Palette.Gold, 300, 50, -50, -36,
                alignment: TextAlignment.Left);
            cell.wonGameTxt = UiKit.Text(row, "WonGame", "Won: 0", 40, Palette.Text, 220, 60, 330, 30, bold: true,
                alignment: TextAlignment.Left);
            cell.lossGameTxt = UiKit.Text(row, "LossGame", "Lost: 0", 40, Palette.Text, 220, 60, 330, -30, bold: true,
                alignment: TextAlignment.Left);
        }
        return cell;
    }
}
