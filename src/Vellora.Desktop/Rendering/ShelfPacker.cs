namespace Vellora.Desktop.Rendering;

/// <summary>
/// Packs rectangles into pages of at most a fixed size, tallest first, in rows ("shelves").
/// A rectangle more than half a page high or wide gets a page of its own size (on a shared page
/// its shelf would leave most of the page empty), and every shared page is cut to what it holds,
/// so no texture memory goes to empty space.
/// </summary>
public static class ShelfPacker
{
    public readonly record struct Placement(int Page, int X, int Y);

    public static Placement[] Pack(IReadOnlyList<(int W, int H)> sizes, int pageSize, int padding, out List<(int W, int H)> pages)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].H).ThenByDescending(i => sizes[i].W).ToArray();
        var result = new Placement[sizes.Count];
        pages = new List<(int, int)>();
        int page = -1, x = 0, y = 0, shelf = 0;
        var used = new List<(int W, int H)>();
        foreach (var i in order)
        {
            var (w, h) = (sizes[i].W + padding * 2, sizes[i].H + padding * 2);
            if (w > pageSize / 2 || h > pageSize / 2)
            {
                pages.Add((w, h));
                used.Add((w, h));
                result[i] = new Placement(pages.Count - 1, padding, padding);
                continue;
            }
            if (page >= 0 && x + w > pageSize) { x = 0; y += shelf; shelf = 0; }
            if (page < 0 || y + h > pageSize)
            {
                pages.Add((pageSize, pageSize));
                used.Add((0, 0));
                page = pages.Count - 1; x = 0; y = 0; shelf = 0;
            }
            result[i] = new Placement(page, x + padding, y + padding);
            x += w;
            shelf = Math.Max(shelf, h);
            used[page] = (Math.Max(used[page].W, x), Math.Max(used[page].H, y + shelf));
        }
        for (var p = 0; p < pages.Count; p++) pages[p] = used[p];
        return result;
    }
}
