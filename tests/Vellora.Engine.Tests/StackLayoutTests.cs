/*
 * Checks a layout that places a node's active children one after another, down or across, and
 * resizes the node to fit them along that axis. One scenario runs for both directions, with signs
 * and axes swapped in the assertions.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class StackLayoutTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Active_children_line_up_with_spacing_and_the_node_fits_them(bool vertical)
    {
        var world = new World();
        var list = world.Root.AddChild("list");
        list.Size = new Vector2(300, 300);
        var layout = list.AddComponent<StackLayout>();
        layout.Vertical = vertical;
        layout.Spacing = 10;
        layout.Padding = 5;
        var rows = new[] { 100f, 50f, 70f, 100f }.Select((extent, i) =>
        {
            var row = list.AddChild("row" + i);
            row.Size = new Vector2(extent, extent);
            // ToArray makes the rows once; a lazy query would add new children each time it was
            // read.
            return row;
        }).ToArray();
        rows[2].SetActive(false);

        world.Step(0.016);
        // Y points up, so a vertical list runs towards negative Y and the sign is flipped.
        var offsets = rows.Where(r => r.ActiveSelf).Select(r => vertical ? -r.LocalPosition.Y : r.LocalPosition.X);
        // The hidden row takes neither room nor spacing: 5, 5 + 100 + 10 = 115, 115 + 50 + 10 =
        // 175. The end is 175 + 100 + 5 = 280.
        Assert.Equal(new[] { 5f, 115f, 175f }, offsets);
        Assert.Equal(280f, vertical ? list.Size.Y : list.Size.X);
        // The size across the stacking axis is left alone.
        Assert.Equal(300f, vertical ? list.Size.X : list.Size.Y);

        // The first row's start edge sits on the list's start edge.
        var firstEdge = vertical ? rows[0].Position.Y : rows[0].Position.X;
        var listEdge = vertical ? list.Position.Y + list.RectSize.Y / 2 : list.Position.X - list.RectSize.X / 2;
        Assert.Equal(vertical ? listEdge - 5 : listEdge + 5, firstEdge, 3);
    }
}
