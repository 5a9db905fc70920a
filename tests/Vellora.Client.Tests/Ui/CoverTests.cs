/*
 * Checks from the geometry of drawn nodes that a panel's controls can be reached and that a
 * clipped strip shows no partial label. The panel tests feed protocol events or clicks, let time
 * run, then pass the panel's node to AssertNothingCovered, which hit-tests a draw list collected
 * from the whole world, so a node outside the panel can count as the cover. The stake test
 * compares the world corners of labels with those of their window instead.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Lobby;
using Vellora.Client.Social;
using Vellora.Client.Tests.Harness;
using Vellora.Client.Tests.Table;
using Vellora.Engine;
using Vellora.Engine.Input;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Ui;

/// <summary>What a panel shows to press is not covered, and what it clips is not shown half.</summary>
public sealed class CoverTests
{
    private static readonly CanvasViewport View = CanvasViewport.For(1080, 1920);

    /// <summary>Every field and button under <paramref name="panel"/>: its middle and the points a fifth in from its corners reach it.</summary>
    private static void AssertNothingCovered(World world, Node panel)
    {
        var list = new DrawList();
        list.Collect(world.Root, View);
        // Without this flag a panel that drew no controls, or only skipped ones, would pass with
        // nothing checked.
        var checkedAny = false;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var node = item.Node;
            if (!node.IsChildOf(panel)) continue;
            var field = node.GetComponent<TextInput>() is { Enabled: true };
            if (!field && node.GetComponent<Button>() is not { CanClick: true }) continue;
            var r = node.LocalRect;
            // Direct children of a scroll view are skipped even when visible; any other control
            // only when its middle lies outside its clip.
            if (node.Parent?.GetComponent<ScrollView>() is not null || !item.Clip.Contains(Vector2.Transform(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), item.ToScreen)))
                continue; // list rows scrolled away are the list's business
            // For a 200 by 50 rectangle at the origin, (0.2, 0.8) gives the local point (40, 40).
            foreach (var (fx, fy) in new[] { (0.5f, 0.5f), (0.2f, 0.2f), (0.8f, 0.2f), (0.2f, 0.8f), (0.8f, 0.8f) })
            {
                var p = Vector2.Transform(new Vector2(r.X + fx * r.Width, r.Y + fy * r.Height), item.ToScreen);
                var hit = list.HitTest(p);
                // A field must itself be the node hit, while a button also passes when ButtonFor
                // resolves the hit node to it.
                var reaches = hit == node || (!field && DrawList.ButtonFor(hit) == node.GetComponent<Button>());
                Assert.True(reaches, $"{node.Name} is covered at ({fx}, {fy}) by {hit?.Parent?.Name}/{hit?.Name}");
            }
            checkedAny = true;
        }
        Assert.True(checkedAny, "nothing to press under " + panel.Name);
    }

    [Fact]
    public void The_invite_panel_list_leaves_the_search_field_and_its_button_free()
    {
        using var t = TableFixture.Create();
        t.Feed("GT", TableFixture.Gt("", TableFixture.Player(TableFixture.Me, 0), TableFixture.Player("p1", 1)));
        t.Frames(2);
        t.Ui.OnUIClick("invite");
        t.Harness.Receive(EventNames.InviteFriendsList, new JsonArray(new JsonObject { ["_id"] = "a1", ["userName"] = "A", ["pp"] = "1" }));
        t.Step(0.8);
        AssertNothingCovered(t.World, InviteUI.Inst!.Node);
    }

    [Theory]
    [InlineData("buddies")]
    [InlineData("private")]
    [InlineData("join")]
    public void Lobby_panels_leave_their_fields_and_buttons_free(string button)
    {
        using var h = new ClientHarness();
        h.SignInAsGuest();
        h.Receive(EventNames.TableList, new JsonArray(100, 500, 1000, 5000));
        // The buddies panel is opened by the server's list, the other two by a dashboard click;
        // both of those end in PrivateTableUI.
        if (button == "buddies")
            h.Receive(EventNames.BuddyList, new JsonArray(new JsonObject { ["_id"] = "b1", ["userName"] = "B", ["pp"] = "1", ["chips"] = 10 }));
        else
            h.App.DashboardUI.OnUIClick(button);
        h.RunFor(1);
        Node panel = button == "buddies" ? BuddiesUI.Inst!.Node : PrivateTableUI.Inst!.Node;
        AssertNothingCovered(h.World, panel);
    }

    [Fact]
    public void The_stake_window_shows_whole_stakes_only()
    {
        using var h = new ClientHarness();
        h.SignInAsGuest();
        h.Receive(EventNames.TableList, new JsonArray(100, 500, 1000, 5000));
        h.App.DashboardUI.OnUIClick("private");
        h.RunFor(1);
        var ui = PrivateTableUI.Inst!;
        ui.onBetSelectionClick("plus");
        h.RunFor(6); // the snap eases the rest of the way
        var window = ui.stakeStrip.Parent!;
        var corners = new Vector3[4];
        window.GetWorldCorners(corners);
        // The edges are taken out now because the loop overwrites the same corners array for each
        // label.
        float left = corners.Min(c => c.X), right = corners.Max(c => c.X);
        var shown = 0;
        foreach (var label in ui.stakeLabels)
        {
            label.Node.GetWorldCorners(corners);
            float a = corners.Min(c => c.X), b = corners.Max(c => c.X);
            if (b <= left || a >= right) continue; // wholly outside: clipped away
            // One unit of slack absorbs rounding: in a window 100..300 a label at 99.5..200
            // passes, one at 90..200 fails.
            Assert.True(a >= left - 1 && b <= right + 1, $"{label.Text} is cut by the window ({a:F0}..{b:F0} in {left:F0}..{right:F0})");
            shown++;
        }
        // Also fails when the strip stopped with no label in the window.
        Assert.Equal(1, shown);
    }
}
