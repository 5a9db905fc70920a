using System.Numerics;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Lobby;

/// <summary>
/// Builds the private-table window: a shade, the create panel (stake carousel with arrows, colour ticks,
/// seat ticks, create button) and the join panel (code field, colour ticks, join button). Both
/// panels start closed; the opener scales one of them up.
/// </summary>
public static class PrivateTableLayout
{
    /// <summary>Most characters the code field takes; codes are six, the rest is room for stray spaces.</summary>
    public const int CodeFieldLimit = 16;

    /// <summary>Distance between two stakes on the carousel.</summary>
    public const float StakeSpacing = 260;
    /// <summary>One stake wide: a neighbour half in the window read as a clipped number.</summary>
    public const float StakeWindowWidth = StakeSpacing;

    // Wide enough that a drag never meets its ends: the carousel wraps its items instead.
    private const float StripWidth = 200_000;

    private static readonly string[] ColourNames = ["BLUE", "YELLOW", "RED", "GREEN"];

    public static PrivateTableUI Build(Node parent)
    {
        Node root = UiKit.Stretch(parent, "PrivateTableUI");
        UiKit.Shade(root);
        PrivateTableUI ui = root.AddComponent<PrivateTableUI>();

        ui.privateTable = BuildCreate(root, ui);
        ui.joinTable = BuildJoin(root, ui);
        ui.privateTable.LocalScale = Vector3.Zero;
        ui.joinTable.LocalScale = Vector3.Zero;
        return ui;
    }

    private static Node BuildCreate(Node root, PrivateTableUI ui)
    {
        Node holder = UiKit.Add(root, "PrivateTable", 960, 1340);
        Node panel = UiKit.Panel(holder, "Panel", 960, 1340);
        UiKit.TitleBar(panel, "CREATE TABLE", 620, 420, ui.onUIClick, barWidth: 600);

        Caption(panel, "EntryCaption", "ENTRY", 470);
        Node stepper = UiKit.Add(panel, "Stepper", 840, 150, 0, 360);
        // The stakes ride a strip inside a clipped window; the marker is the middle they snap to.
        Node window = UiKit.Add(stepper, "Stakes", StakeWindowWidth, 130);
        window.AddComponent<Mask>();
        // The plate takes the press, so a drag anywhere on it moves the strip.
        UiKit.Picture(window, "ui/panel", Palette.Indigo, raycast: true);
        Node strip = UiKit.Add(window, "Strip", StripWidth, 130);
        ScrollView drag = window.AddComponent<ScrollView>();
        drag.Content = strip;
        drag.Horizontal = true;
        drag.Vertical = false;
        ui.stakeStrip = strip;
        ui.stakeCenter = UiKit.Add(window, "Center", 1, 1);
        ui.stakeDrag = drag;
        ui.betAmountTxt = UiKit.Text(strip, "BetAmount", "0", 60, Palette.Gold, StakeSpacing, 110, 0, 0, bold: true);
        UiKit.Button(stepper, "minus", "ui/button_red", "-", 150, 130, -345, 0, ui.onBetSelectionClick, 80);
        UiKit.Button(stepper, "plus", "ui/button_green", "+", 150, 130, 345, 0, ui.onBetSelectionClick, 80);

        Caption(panel, "ColourCaption", "YOUR COLOUR", 210);
        ui.colorSelectTickObjs = ColourRow(panel, "Colours", 70, ui);

        Caption(panel, "PlayersCaption", "PLAYERS", -90);
        Node seats = UiKit.Add(panel, "Players", 840, 170, 0, -230);
        for (int i = 0; i < 3; i++)
        {
            int index = i;
            float x = -280 + i * 280;
            Node cell = UiKit.Button(seats, "players" + (i + 2), "ui/button_blue", "", 230, 160, x, 0,
                _ => ui.OnPlayerSelectClick(index)).Node;
            UiKit.Text(cell, "Count", (i + 2).ToString(), 72, Palette.Text, 120, 110, -30, 0, bold: true);
            UiKit.Picture(cell, "Icon", "avatar/" + (i + 1), Color.White, 64, 64, 60, 0);
            ui.playerSelectTickObjs.Add(Tick(cell, index == 0));
        }

        ui.createBtn = UiKit.Button(panel, "createRoom", "ui/button_green", "CREATE", 600, 170, 0, -480, ui.onUIClick, 64);
        ui.stakeNote = UiKit.Text(panel, "StakeNote", "", 36, Palette.Red, 800, 44, 0, 262, bold: true);
        return holder;
    }

    /// <summary>One stake per item, spaced along the strip, each shrunk by its distance from the middle.</summary>
    public static List<Label> BuildStakes(PrivateTableUI ui, IReadOnlyList<double> stakes, float worldScale)
    {
        var labels = new List<Label>();
        for (int i = 0; i < stakes.Count; i++)
        {
            Node item = UiKit.Add(ui.stakeStrip, "Stake" + i, StakeSpacing, 130, i * StakeSpacing, 0);
            UiKit.Picture(item, "Chip", "icon/chip", Color.White, 56, 56, -95, 0);
            labels.Add(UiKit.Text(item, "Amount", GS.FormatNumber(stakes[i]), 56, Palette.Gold, 190, 110, 25, 0, bold: true));
            CustomeFish lens = item.AddComponent<CustomeFish>();
            lens.center = ui.stakeCenter;
            lens._rect = item;
            lens.divident = StakeSpacing * worldScale;
        }
        return labels;
    }

    private static Node BuildJoin(Node root, PrivateTableUI ui)
    {
        Node holder = UiKit.Add(root, "JoinTable", 960, 1000);
        Node panel = UiKit.Panel(holder, "Panel", 960, 1000);
        UiKit.TitleBar(panel, "JOIN TABLE", 450, 420, ui.onUIClick, barWidth: 600);

        Caption(panel, "CodeCaption", "PRIVATE CODE", 300);
        Node field = UiKit.Add(panel, "JoinTableField", 760, 140, 0, 170);
        UiKit.Picture(field, "ui/rounded", Palette.WarmWhite, raycast: true);
        ui.joinTableField = field.AddComponent<TextInput>();
        ui.joinTableField.Placeholder = "Enter the code";
        ui.joinTableField.CharacterLimit = CodeFieldLimit;

        Caption(panel, "ColourCaption", "YOUR COLOUR", 20);
        ui.joinColorTickObjs = ColourRow(panel, "Colours", -120, ui);

        UiKit.SubmitsWith(ui.joinTableField, UiKit.Button(panel, "joinRoom", "ui/button_green", "JOIN", 600, 170, 0, -340, ui.onUIClick, 64));
        return holder;
    }

    /// <summary>Four token buttons, each passing its colour index, with their ticks (blue first).</summary>
    private static List<Node> ColourRow(Node panel, string name, float y, PrivateTableUI ui)
    {
        Node row = UiKit.Add(panel, name, 840, 200, 0, y);
        var ticks = new List<Node>();
        for (int i = 0; i < 4; i++)
        {
            int index = i;
            float x = -315 + i * 210;
            Node cell = UiKit.Button(row, "color" + i, "ui/round", "", 170, 170, x, 10,
                _ => ui.OnPlayerColorClick(index), tint: Palette.PanelEdge).Node;
            UiKit.Picture(cell, "Token", "token/" + i, Color.White, 120, 120);
            UiKit.Text(row, "Name" + i, ColourNames[i], 28, Palette.TextMuted, 200, 40, x, -95, bold: true);
            ticks.Add(Tick(cell, index == 0));
        }
        return ticks;
    }

    private static Node Tick(Node cell, bool shown)
    {
        Node tick = UiKit.Add(cell, "Tick", 72, 72, cell.Size.X / 2 - 22, cell.Size.Y / 2 - 22);
        UiKit.Picture(tick, "icon/tick", Color.White);
        tick.SetActive(shown);
        return tick;
    }

    private static void Caption(Node panel, string name, string text, float y) =>
        UiKit.Text(panel, name, text, 40, Palette.TextMuted, 840, 60, 0, y, bold: true);
}
