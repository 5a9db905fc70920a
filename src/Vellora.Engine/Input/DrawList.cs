using System.Numerics;

namespace Vellora.Engine.Input;

/// <summary>
/// The visible nodes of one frame in drawing order: the tree depth-first (sibling order, last on
/// top), with DrawOrder subtrees after the rest, lower order first. Inactive nodes, nodes scaled
/// to nothing and fully faded subtrees are left out, so they neither draw nor take taps. Taps are
/// resolved against the same list from the top down. Collecting reuses its buffers.
/// </summary>
public sealed class DrawList
{
    /// <summary>How much a held button shrinks, and how much darker it gets.</summary>
    public const float PressScale = 0.95f;
    public const float PressTint = 0.85f;

    private DrawItem[] _items = new DrawItem[512];
    private readonly List<(Node Node, int Order, float Alpha, Matrix4x4 Press, float Tint, ScreenClip Clip)> _deferred = new();
    private Matrix4x4 _canvasToScreen;
    private int _visiting;

    public int Count { get; private set; }

    public ref DrawItem this[int i] => ref _items[i];

    public void Collect(Node root, CanvasViewport viewport)
    {
        Count = 0;
        _deferred.Clear();
        _canvasToScreen = viewport.CanvasToScreen;
        _visiting = -1;
        Visit(root, 1f, Matrix4x4.Identity, 1f, ScreenClip.None, deferredStart: true);
        for (var i = 0; i < _deferred.Count; i++)
        {
            _visiting = i;
            var d = _deferred[i];
            Visit(d.Node, d.Alpha, d.Press, d.Tint, d.Clip, deferredStart: true);
        }
    }

    private void Visit(Node node, float alpha, Matrix4x4 press, float tint, ScreenClip clip, bool deferredStart)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var scale = node.LocalScale;
        if (scale.X == 0f || scale.Y == 0f) return;
        var fade = node.GetComponent<FadeGroup>();
        if (fade is { Enabled: true }) alpha *= fade.Alpha;
        if (alpha <= 0.002f) return;
        if (!deferredStart && node.GetComponent<DrawOrder>() is { Enabled: true } order)
        {
            Defer(node, order.Order, alpha, press, tint, clip);
            return;
        }

        var m = node.LocalToWorld * _canvasToScreen * press;
        if (node.GetComponent<Button>() is { IsPressed: true, Enabled: true })
        {
            var r = node.LocalRect;
            var c = Vector2.Transform(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f), m);
            press *= Matrix4x4.CreateScale(PressScale, PressScale, 1f, new Vector3(c, 0));
            m = node.LocalToWorld * _canvasToScreen * press;
            tint *= PressTint;
        }

        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = new DrawItem { Node = node, ToScreen = m, Alpha = alpha, Tint = tint, Clip = clip };

        if (node.GetComponent<Mask>() is { Enabled: true })
        {
            clip = clip.Intersect(ScreenClip.Around(node.LocalRect, m));
            if (clip.IsEmpty) return;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], alpha, press, tint, clip, false);
    }

    private void Defer(Node node, int order, float alpha, Matrix4x4 press, float tint, ScreenClip clip)
    {
        // Stable among the subtrees not yet drawn: equal orders keep the order in which they were met.
        var at = _deferred.Count;
        while (at - 1 > _visiting && _deferred[at - 1].Order > order) at--;
        _deferred.Insert(at, (node, order, alpha, press, tint, clip));
    }

    /// <summary>
    /// The node a tap at the screen point lands on: the top-most visible node that takes taps
    /// (an image marked as a tap target, a button or a text input) whose rectangle holds the point.
    /// </summary>
    public Node? HitTest(Vector2 screen)
    {
        for (var i = Count - 1; i >= 0; i--)
        {
            ref var item = ref _items[i];
            var n = item.Node;
            if (!TakesTaps(n) || !item.Clip.Contains(screen)) continue;
            if (!Matrix4x4.Invert(item.ToScreen, out var inv)) continue;
            var local = Vector2.Transform(screen, inv);
            var r = n.LocalRect;
            if (local.X >= r.X && local.X <= r.X + r.Width && local.Y >= r.Y && local.Y <= r.Y + r.Height) return n;
        }
        return null;
    }

    /// <summary>
    /// The scroll view a drag or wheel at the point moves: the one around the tapped node, or,
    /// when nothing there takes taps, the top-most one whose window holds the point.
    /// </summary>
    public ScrollView? ScrollViewAt(Vector2 screen)
    {
        var hit = HitTest(screen);
        if (hit is not null)
        {
            for (var n = hit; n is not null; n = n.Parent)
                if (n.GetComponent<ScrollView>() is { Enabled: true } s) return s;
            return null;
        }
        for (var i = Count - 1; i >= 0; i--)
        {
            ref var item = ref _items[i];
            if (item.Node.GetComponent<ScrollView>() is not { Enabled: true } sv || !item.Clip.Contains(screen)) continue;
            if (ScreenClip.Around(item.Node.LocalRect, item.ToScreen).Contains(screen)) return sv;
        }
        return null;
    }

    /// <summary>The button that handles a tap on <paramref name="hit"/>: its own or the nearest ancestor's.</summary>
    public static Button? ButtonFor(Node? hit)
    {
        for (var n = hit; n is not null; n = n.Parent)
            if (n.GetComponent<Button>() is { Enabled: true } b) return b;
        return null;
    }

    private static bool TakesTaps(Node n) =>
        n.GetComponent<Image>() is { Enabled: true, RaycastTarget: true } ||
        n.GetComponent<Button>() is { Enabled: true } ||
        n.GetComponent<TextInput>() is { Enabled: true };
}
