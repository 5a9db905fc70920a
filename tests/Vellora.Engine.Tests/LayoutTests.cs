/*
 * Checks the node tree: where nodes end up, how large they are, and how order, lookup, fading and
 * taps follow from the parents. The first tests compute sizes and world positions from anchors,
 * pivot, rotation and scale, and read some values before a parent changes so that a stale cached
 * value would show. The later ones cover reparenting, sibling order, paths, FadeGroup and
 * component searches. Positions that pass through rotation are compared with AssertClose.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class LayoutTests
{
    // Parent 400 x 200 with its pivot at the centre, placed at the canvas centre.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Anchors => new()
    {
        // anchorMin, anchorMax, pivot, anchored position, size delta -> rect size, world position
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(50, 60), new(50, 60), new(10, 20) },
        { new(0f, 0f), new(0f, 0f), new(0.5f, 0.5f), new(0, 0), new(50, 60), new(50, 60), new(-200, -100) },
        { new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-5, -5), new(50, 60), new(50, 60), new(195, 95) },
        { new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), new(0, 0), new(0, 0), new(400, 200), new(0, 0) },
        { new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), new(0, 0), new(-20, -40), new(380, 160), new(0, 0) },
        { new(0f, 0f), new(1f, 1f), new(0f, 0f), new(0, 0), new(-20, -40), new(380, 160), new(-200, -100) },
        { new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0, 0), new(0, 80), new(400, 80), new(0, 100) },
        { new(0f, 0f), new(0f, 1f), new(0f, 0.5f), new(30, 0), new(100, 0), new(100, 200), new(-170, 0) },
    };

    /// <summary>
    /// Rect size is the parent size times the anchor span, plus the size delta: 400 * 1 - 20 = 380
    /// and 200 * 1 - 40 = 160. The world position is that of the pivot: the point at the pivot's
    /// fraction between the two anchors, plus the anchored position. In the last row x is -200 + 30
    /// = -170, and y is halfway between -100 and 100, so 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Anchors))]
    public void Anchors_place_and_stretch_within_the_parent(Vector2 min, Vector2 max, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Vector2 rectSize, Vector2 worldPos)
    {
        var world = new World();
        var parent = world.Root.AddChild("parent");
        parent.Size = new Vector2(400, 200);
        var node = parent.AddChild("node");
        node.AnchorMin = min;
        node.AnchorMax = max;
        node.Pivot = pivot;
        // The anchored position is written through LocalPosition, so for an anchored node it
        // counts from the anchors and not from the parent's pivot.
        node.LocalPosition = new Vector3(anchored, 0);
        node.Size = sizeDelta;
        Assert.Equal(rectSize, node.RectSize);
        Assert.Equal(worldPos, new Vector2(node.Position.X, node.Position.Y));
    }

    [Fact]
    public void Stretched_child_follows_a_resized_parent()
    {
        var world = new World();
        var parent = world.Root.AddChild("parent");
        parent.Size = new Vector2(400, 200);
        var node = parent.AddChild("node");
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.One;
        // Read once before the resize, so a size remembered from the 400 x 200 parent would fail
        // the check below.
        _ = node.RectSize;
        parent.Size = new Vector2(100, 50);
        Assert.Equal(new Vector2(100, 50), node.RectSize);
    }

    public static TheoryData<float, Vector3, Vector3, Vector3> Chains => new()
    {
        // parent rotation (deg), parent scale, child local position -> child world position
        { 0f, Vector3.One, new(10, 0, 0), new(110, 50, 0) },
        { 90f, Vector3.One, new(10, 0, 0), new(100, 60, 0) },
        { 180f, Vector3.One, new(10, 5, 0), new(90, 45, 0) },
        { 90f, new(2, 3, 1), new(10, 10, 0), new(70, 70, 0) },
        { 0f, new(0.5f, 0.5f, 1), new(-40, 20, 0), new(80, 60, 0) },
    };

    /// <summary>
    /// The local position is scaled first, then rotated, then moved by the parent's position. In
    /// the fourth row (10, 10) becomes (20, 30) by scale, (-30, 20) by the quarter turn, and (70,
    /// 70) after adding (100, 50).
    /// </summary>
    [Theory]
    [MemberData(nameof(Chains))]
    public void World_position_goes_through_parent_rotation_and_scale(float rotation, Vector3 scale, Vector3 local, Vector3 expected)
    {
        var world = new World();
        var parent = world.Root.AddChild("parent");
        parent.LocalPosition = new Vector3(100, 50, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, rotation);
        parent.LocalScale = scale;
        var node = parent.AddChild("node");
        node.LocalPosition = local;
        AssertClose(expected, node.Position);

        // Writing the world position back gives the same local position.
        node.Position = expected;
        AssertClose(local, node.LocalPosition);
    }

    [Fact]
    public void Grandparent_changes_reach_a_cached_grandchild()
    {
        var world = new World();
        var a = world.Root.AddChild("a");
        var b = a.AddChild("b");
        var c = b.AddChild("c");
        c.LocalPosition = new Vector3(10, 0, 0);
        // This read gives the grandchild a world position to remember; the changes to its
        // grandparent below must make it outdated.
        AssertClose(new Vector3(10, 0, 0), c.Position);
        a.LocalPosition = new Vector3(0, 100, 0);
        AssertClose(new Vector3(10, 100, 0), c.Position);
        a.LocalEulerAngles = new Vector3(0, 0, 90);
        // The turn happens about a's own position: the offset (10, 0) becomes (0, 10), which added
        // to (0, 100) gives (0, 110).
        AssertClose(new Vector3(0, 110, 0), c.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_position_only_when_asked(bool stays)
    {
        var world = new World();
        var from = world.Root.AddChild("from");
        from.LocalPosition = new Vector3(-100, 0, 0);
        var to = world.Root.AddChild("to");
        to.LocalPosition = new Vector3(200, 300, 0);
        to.LocalEulerAngles = new Vector3(0, 0, 45);
        to.LocalScale = new Vector3(2, 2, 1);
        var node = from.AddChild("node");
        node.LocalPosition = new Vector3(10, 10, 0);

        // When the position stays, the node keeps world position (-100 + 10, 10), and its local
        // rotation and scale become the inverse of the new parent's: -45 degrees and 1 / 2.
        // Otherwise the local values stay as they were and the node moves in the world.
        node.SetParent(to, stays);
        Assert.Same(to, node.Parent);
        if (stays)
        {
            AssertClose(new Vector3(-90, 10, 0), node.Position);
            Assert.Equal(-45f, node.LocalEulerAngles.Z, 3);
            Assert.Equal(0.5f, node.LocalScale.X, 5);
        }
        else
        {
            AssertClose(new Vector3(10, 10, 0), node.LocalPosition);
        }
    }

    [Fact]
    public void Sibling_order_and_find()
    {
        var world = new World();
        var root = world.Root;
        var a = root.AddChild("a");
        var b = root.AddChild("b");
        var c = root.AddChild("c");
        c.SetAsFirstSibling();
        a.SetAsLastSibling();
        // From a, b, c the first call gives c, a, b and the second gives c, b, a.
        Assert.Equal(new[] { c, b, a }, root.Children);
        b.SetSiblingIndex(0);
        Assert.Equal(0, b.GetSiblingIndex());
        var deep = a.AddChild("x").AddChild("y");
        Assert.Same(deep, root.Find("a/x/y"));
        // A path with a missing step in the middle gives null instead of throwing.
        Assert.Null(root.Find("a/missing/y"));
    }

    [Fact]
    public void A_node_cannot_hang_under_its_own_descendant()
    {
        var world = new World();
        var a = world.Root.AddChild("a");
        var b = a.AddChild("b");
        // Accepting this would close a loop in the tree, and a walk up through the parents would
        // not end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Fade_groups_multiply_down_the_tree_and_can_block_taps()
    {
        var world = new World();
        var outer = world.Root.AddChild("outer");
        outer.AddComponent<FadeGroup>().Alpha = 0.5f;
        var inner = outer.AddChild("inner");
        var group = inner.AddComponent<FadeGroup>();
        group.Alpha = 0.4f;
        var leaf = inner.AddChild("leaf");
        var button = leaf.AddComponent<Button>();
        int clicks = 0;
        button.OnClick += () => clicks++;

        // The leaf has no group of its own; its alpha is the product of those above it, 0.5 * 0.4.
        Assert.Equal(0.2f, leaf.EffectiveAlpha, 5);
        // Click reports whether the tap was accepted. It is refused under a group that is not
        // interactable and under an inactive ancestor, so only one of the three taps raises
        // OnClick.
        Assert.True(button.Click());
        group.Interactable = false;
        Assert.False(button.Click());
        group.Interactable = true;
        outer.SetActive(false);
        Assert.False(button.Click());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Component_lookups_search_the_subtree()
    {
        var world = new World();
        var a = world.Root.AddChild("a");
        var hidden = a.AddChild("hidden");
        hidden.AddComponent<Label>();
        hidden.SetActive(false);
        var shown = a.AddChild("shown").AddChild("deep");
        var label = shown.AddComponent<Label>();
        // The hidden label was added first, but a search without includeInactive passes over it
        // and goes on to the deeper one.
        Assert.Same(label, a.GetComponentInChildren<Label>());
        Assert.NotNull(a.GetComponentInChildren<Label>(includeInactive: true));
        Assert.Null(a.GetComponent<Label>());
        var all = new List<Label>();
        a.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal(2, all.Count);
    }

    /// <summary>
    /// Rotation goes through sines and cosines in float, so results may miss the exact numbers by a
    /// little; the distance over all three axes must stay under 0.01.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
