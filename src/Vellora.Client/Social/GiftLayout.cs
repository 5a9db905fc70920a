using System.Numerics;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>Builds the gift popup: a dimmed backdrop, a sheet that slides up from below the
/// screen with a grid of gifts and the "send", "all" and "close" buttons.</summary>
public static class GiftLayout
{
    public const int Columns = 4;
    public const float CellWidth = 210;
    public const float CellHeight = 240;
    public const float Gap = 20;
    public const float SheetWidth = 1000;
    public const float SheetHeight = 1160;
    public const int Rows = 3;
    public const int CellsPerPage = Columns * Rows;
    public const float GridWidth = Columns * CellWidth + (Columns - 1) * Gap;
    public const float GridHeight = Rows * CellHeight + (Rows - 1) * Gap;

    /// <summary>Distance between two pages of the grid.</summary>
    public const float PageStride = GridWidth + Gap * 2;

    /// <summary>The sheet's place when shown and when hidden.</summary>
    public static readonly Vector2 Shown = new(0, -300);
    public static readonly Vector2 Hidden = new(0, -1600);

    public static GiftUI Build(Node tableScreen)
    {
        var root = UiKit.Stretch(tableScreen, "GiftUI");
        var backdrop = UiKit.Stretch(root, "BlurBG");
        var fade = backdrop.AddComponent<FadeGroup>();
        fade.Alpha = 0;
        UiKit.Shade(backdrop);
        var top = UiKit.Add(root, "TopRef", 1, 1, Shown.X, Shown.Y);
        var bottom = UiKit.Add(root, "BottomRef", 1, 1, Hidden.X, Hidden.Y);
        var popUp = UiKit.Add(root, "PopUp", SheetWidth, SheetHeight, Hidden.X, Hidden.Y);
        var sheet = UiKit.Panel(popUp, "Sheet", SheetWidth, SheetHeight);
        UiKit.Picture(sheet, "TitleBar", "ui/button_gold", Color.White, 440, 110, 0, SheetHeight / 2 - 10);
        UiKit.Text(sheet, "Title", "SEND A GIFT", 50, Palette.TextDark, 420, 100, 0, SheetHeight / 2 - 10, bold: true);
        var to = UiKit.Text(sheet, "To", "", 38, Palette.TextMuted, 800, 56, 0, SheetHeight / 2 - 100, bold: true);
        // The window clips; the strip inside holds every page side by side and is what slides.
        var window = UiKit.Add(sheet, "Grid", GridWidth, GridHeight, 0, 50);
        window.AddComponent<Mask>();
        var grid = UiKit.Add(window, "Cells", GridWidth, GridHeight);

        var ui = root.AddComponent<GiftUI>();
        UiKit.IconButton(sheet, "close", "icon/close", 104, SheetWidth / 2 - 30, SheetHeight / 2 - 10, ui.OnUIBtnClick, disc: Palette.Red);
        var send = UiKit.Button(sheet, "send", "ui/button_green", GiftUI.SendText, 400, 130, -230, -SheetHeight / 2 + 110, ui.OnUIBtnClick,
            fontSize: 40);
        var all = UiKit.Button(sheet, "all", "ui/button_gold", GiftUI.AllText, 460, 130, 230, -SheetHeight / 2 + 110, ui.OnUIBtnClick,
            fontSize: 36, captionColor: Palette.TextDark);
        ui.sendCaption = send.Node.Find("Caption")?.GetComponent<Label>();
        ui.allCaption = all.Node.Find("Caption")?.GetComponent<Label>();
        ui.toTxt = to;
        ui.topRef = top;
        ui.bottomRef = bottom;
        ui.popUp = popUp;
        ui._blurBG = fade;
        ui.container = grid;
        ui.giftCellTemplate = BuildCell;
        return ui;
    }

    /// <summary>One gift cell, placed after the cells already in the grid, row by row.</summary>
    public static GiftCell BuildCell(Node grid)
    {
        var index = 0;
        foreach (var child in grid.Children)
        {
            if (!child.IsDestroying && !child.IsDestroyed)
            {
                index++;
            }
        }
        var page = index / CellsPerPage;
        var col = index % Columns;
        var row = index % CellsPerPage / Columns;
        var x = -GridWidth / 2 + CellWidth / 2 + col * (CellWidth + Gap) + page * PageStride;
        var y = GridHeight / 2 - CellHeight / 2 - row * (CellHeight + Gap);
        var node = UiKit.Add(grid, "Gift" + index, CellWidth, CellHeight, x, y);
        var cell = node.AddComponent<GiftCell>();
        cell.BG = UiKit.Picture(node, "ui/panel", Palette.PanelEdge, raycast: true);
        cell.BGClrs = [Palette.Gold, Palette.PanelEdge];
        cell.GiftIcon = UiKit.Picture(node, "Icon", "gift/0", Color.White, 150, 150, 0, 30);
        cell.GiftIcon.PreserveAspect = true;
        UiKit.Picture(node, "Chip", "icon/chip", Palette.Gold, 40, 40, -58, -82);
        cell.priceText = UiKit.Text(node, "Price", "", 38, Palette.Text, 130, 50, 24, -82, bold: true, alignment: TextAlignment.Left);
        node.AddComponent<Button>().OnClick += cell.OnBuy;
        return cell;
    }

    /// <summary>
    /// With more cells than one page holds, widens the strip over all pages, lets it be dragged
    /// sideways and hands it to a pager that snaps it to whole pages; one page stays still.
    /// </summary>
    public static ScrollSanp? Paginate(GiftUI ui)
    {
        var strip = ui.container;
        var cells = strip.Children.Where(c => !c.IsDestroying && !c.IsDestroyed).ToList();
        var pages = (cells.Count + CellsPerPage - 1) / CellsPerPage;
        if (pages < 2 || strip.Parent is not { } window)
        {
            return null;
        }
        var width = GridWidth + (pages - 1) * PageStride;
        // The pivot stays on page 0's centre, so the strip's x is minus the page offset.
        var pivot = new Vector2(GridWidth / 2 / width, 0.5f);
        strip.Size = new Vector2(width, GridHeight);
        strip.Pivot = pivot;
        foreach (var cell in cells)
        {
            cell.AnchorMin = pivot;
            cell.AnchorMax = pivot;
        }
        var scroll = window.AddComponent<ScrollView>();
        scroll.Content = strip;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        var markers = UiKit.Add(window, "Pages", GridWidth, 1);
        var pager = window.AddComponent<ScrollSanp>();
        pager.ScrollPanel = strip;
        pager._Panels = Enumerable.Range(0, pages).Select(p => UiKit.Add(markers, "Page" + p, 1, 1, p * PageStride)).ToArray();
        pager.InitMainSnap();
        ui.pageScroll = scroll;
        return pager;
    }
}
