/*
 * Opens the client's screens together and measures their parts, to catch layout slips without
 * looking at a picture. Each case names one screen by its path from the world root; the test finds
 * that node, walks its whole subtree and checks size, sprite, text size and corners of the nodes
 * that draw something.
 */
using Vellora.Client.Session;
using Vellora.Client.Tests.Harness;
using Vellora.Engine;

namespace Vellora.Client.Tests.Ui;

public sealed class LayoutTests : IDisposable
{
    private readonly ClientHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Yields a node before its descendants, depth first, so the screen's own root is checked too.
    /// </summary>
    private static IEnumerable<Node> Walk(Node node)
    {
        yield return node;
        foreach (Node child in node.Children)
            foreach (Node n in Walk(child))
                yield return n;
    }

    public static TheoryData<string> Screens() => ["MainScreen/LoginUI", "MainScreen/DashboardUI", "Overlays/Preloader",
        "Overlays/NetworkPreloader", "MainScreen/AlertUI", "MainScreen/DownloadPopup", "Overlays/Dialogs/DialogUI"];

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_drawn_part_is_sized_inside_the_canvas_with_readable_text(string path)
    {
        _h.SignInAsGuest();
        // The alert, download popup and dialog are opened by hand here, because a path whose
        // screen was not created would end in the exception below.
        _h.GS.OpenAlert("ALERT", "Message", 0, 1, 2);
        Vellora.Client.Session.DownloadPopup.Create(_h.GS.mainScreen).forceUpdateMsg();
        _h.GS.OnDialogInfo("Error", "Message", "Ok", null);
        _h.RunFor(1);

        Node screen = _h.World.Root.Find(path) ?? throw new Xunit.Sdk.XunitException("no " + path);
        var corners = new System.Numerics.Vector3[4];
        foreach (Node node in Walk(screen))
        {
            bool drawn = node.GetComponent<Image>() is not null || node.GetComponent<Label>() is not null;
            // Nodes that only group others may have no size, so they are left out.
            if (!drawn)
                continue;
            Assert.True(node.RectSize.X > 0 && node.RectSize.Y > 0, $"{node} has no size");
            if (node.GetComponent<Image>() is { } image)
                Assert.False(string.IsNullOrEmpty(image.Sprite?.Name), $"{node} has no picture");
            if (node.GetComponent<Label>() is { } label)
                Assert.True(label.FontSize >= 36, $"{node} text of {label.FontSize} is too small");
            // A button needs an image on its own node; a label alone does not satisfy this.
            if (node.GetComponent<Button>() is not null)
                Assert.NotNull(node.GetComponent<Image>());
            node.GetWorldCorners(corners);
            foreach (var c in corners)
                // Soft shadows may spill a little over the edge; nothing else leaves the canvas.
                Assert.True(Math.Abs(c.X) <= 560 && Math.Abs(c.Y) <= 980, $"{node} reaches {c} outside the canvas");
        }
    }
}
