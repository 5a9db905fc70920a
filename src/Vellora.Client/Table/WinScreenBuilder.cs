/*
 * Assembles the result screen in code and returns its controller with the parts it drives already
 * assigned. Build makes the static layout once and leaves it invisible, at zero scale and zero
 * alpha, so both must be raised before anything shows. Result lines are not made there: BuildCell
 * is handed over as the cell template, and each call appends one line to the list node it is
 * given. The two methods share the cell height and gap, which size the list and space its lines.
 */
using System.Numerics;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Table;

/// <summary>Builds the round-result screen: a dimmed backdrop, a panel with the crown, the title,
/// the list of result cells, the countdown line and the "menu" button.</summary>
public static class WinScreenBuilder
{
    public const float CellHeight = 170f;
    public const float CellGap = 20f;

    public static L_WinUI Build(Node parent)
    {
        var root = UiKit.Stretch(parent, "L_WinUI");
        var fade = root.AddComponent<FadeGroup>();
        fade.Alpha = 0;
        UiKit.Shade(root);
        var panel = UiKit.Panel(root, "Panel", 940, 1320, 0, 0);
        UiKit.Picture(panel, "Crown", "icon/crown", Palette.Gold, 180, 140, 0, 640);
        var win = root.AddComponent<L_WinUI>();
        win._UI = fade;
        win.titleTxt = UiKit.Text(panel, "Title", "", 72, Palette.Gold, 880, 110, 0, 520, bold: true);
        // Room for four cells: 4 × (170 + 20) = 760 units high. A fifth would be placed below the
        // list's lower edge, towards the texts under it.
        win.winnerListRect = UiKit.Add(panel, "List", 860, 4 * (CellHeight + CellGap), 0, 90);
        win.newRoundLbl = UiKit.Text(panel, "NewRound", "", 38, Palette.Text, 880, 70, 0, -420);
        win.diceMark = DiceVerifyMark.Build(panel, -335);
        win.stayLbl = UiKit.Text(panel, "Stay", "", 34, Palette.Gold, 880, 56, 0, -480, bold: true);
        // Both buttons call the same handler, which can tell them apart only by the node name
        // passed to it, "menu" or "stay"; renaming a node changes what the handler receives.
        UiKit.Button(panel, "menu", "ui/button_blue", "MENU", 360, 120, -200, -560, win.OnChooseBtnClick);
        UiKit.Button(panel, "stay", "ui/button_green", "PLAY ON", 360, 120, 200, -560, win.OnChooseBtnClick);
        for (var i = 0; i < 2; i++)
        {
            var burst = UiKit.Add(root, "Particles" + i, 10, 10, i == 0 ? -300 : 300, 500).AddComponent<ParticleBurst>();
            burst.StartColor = Palette.Gold;
            win._winParticles.Add(burst);
        }
        win._ludoWinnerAudioSource = root.AddComponent<AudioSource>();
        win.cellTemplate = BuildCell;
        root.LocalScale = Vector3.Zero;
        return win;
    }

    /// <summary>One result line, placed below the cells already in the list.</summary>
    public static L_WinCell BuildCell(Node list)
    {
        // Counts only live children, so cells being destroyed but still attached do not push new
        // ones down.
        var index = 0;
        foreach (var child in list.Children)
        {
            if (!child.IsDestroying && !child.IsDestroyed)
            {
                index++;
            }
        }
        // Centre of the first slot, measured from the list's centre: 760 / 2 − 170 / 2 = 295.
        // Later cells step down by 190, to 105, −85 and −275.
        var top = list.Size.Y / 2 - CellHeight / 2;
        var node = UiKit.Add(list, "Cell" + index, 860, CellHeight, 0, top - index * (CellHeight + CellGap));
        var cell = node.AddComponent<L_WinCell>();
        cell.winObj = UiKit.Add(node, "Win", 860, CellHeight);
        UiKit.Picture(cell.winObj, "Plate", "ui/panel", Palette.Gold, 860, CellHeight);
        UiKit.Picture(cell.winObj, "Star", "icon/star", Color.White, 60, 60, 380, 50);
        cell.lossObj = UiKit.Add(node, "Loss", 860, CellHeight);
        UiKit.Picture(cell.lossObj, "Plate", "ui/panel", Palette.PanelEdge, 860, CellHeight);
        cell.imgLoader = IMGLoader.Create(node, "Avatar", 130, -340, 0);
        cell.crownObj = UiKit.Picture(node, "Crown", "icon/crown", Palette.Gold, 80, 64, -340, 78).Node;
        cell.usernameTxt = UiKit.Text(node, "Name", "", 44, Palette.Text, 380, 70, -60, 0, bold: true, alignment: TextAlignment.Left);
        cell.winAmountTxt = UiKit.Text(node, "Amount", "", 44, Palette.Text, 260, 70, 280, 0, bold: true);
        return cell;
    }
}
