namespace Vellora.Engine.Input;

/// <summary>
/// The keyboard. The focus moves among what the top layer shows (the screen, the pop-up over
/// the top-most shade, or a shown <see cref="FocusTrap"/>): buttons and text inputs a tap would reach, in reading order, list rows
/// kept together with their list. Tab / Shift+Tab and the arrows move it, Page Up/Down move it a
/// list page; Enter or Space presses the focused button; Enter submits a focused field; Esc
/// closes the top pop-up by its back or close button (or its only button), else presses the
/// top-most back button, else leaves a field. With nothing focused Space or Enter rolls and 1 to 4
/// pick a highlighted token, but only while the table is what the player sees.
/// </summary>
public sealed class KeyboardRouter
{
    /// <summary>Names of buttons that mean "back" (top-most visible one wins).</summary>
    public static readonly string[] BackNames = { "close", "back", "closebtn", "backbtn", "ludobackbtn", "btnclose", "btnback", "no", "cancel" };

    /// <summary>The name of the full-screen layer that dims what lies under a pop-up.</summary>
    public const string ShadeName = "Shade";

    private readonly DrawList _list;
    private readonly PointerRouter _pointer;
    private readonly KeyFocus _focus;
    private readonly List<Stop> _stops = new();

    /// <summary>One place the focus can stop: its node, where it sits, and the list it scrolls in.</summary>
    private readonly record struct Stop(Node Node, Vector2 Centre, float Height, ScrollView? Scroll, Vector2 Anchor, int Row = 0, int InnerRow = 0);

    public KeyboardRouter(DrawList list, PointerRouter pointer, KeyFocus focus)
    {
        _list = list;
        _pointer = pointer;
        _focus = focus;
    }

    public IGameKeys? Game { get; set; }

    /// <summary>The focused node, if any.</summary>
    public Node? Focused => _focus.Current;

    /// <summary>One key press (or repeat). Returns whether it did something.</summary>
    public bool Press(Key key, bool shift = false)
    {
        switch (key)
        {
            case Key.Tab: return Move(shift ? -1 : 1);
            case Key.Down: case Key.Right: return Move(1);
            case Key.Up: case Key.Left: return Move(-1);
            case Key.PageDown: return Page(1);
            case Key.PageUp: return Page(-1);
            case Key.Escape: return Back();
            case Key.Backspace:
                _pointer.Focused?.Backspace();
                return _pointer.Focused is not null;
            case Key.Space:
                if (_pointer.Focused is { } field)
                {
                    field.Type(" ");
                    return true;
                }
                return Activate();
            case Key.Enter:
                if (_pointer.Focused is { } f)
                {
                    f.Submit();
                    if (ReferenceEquals(_focus.Current, f.Node)) _focus.Set(null);
                    return true;
                }
                return Activate();
            default: return false;
        }
    }

    public void Typed(string text)
    {
        if (_pointer.Focused is { } f) f.Type(text);
    }

    public void Paste(string? text)
    {
        if (_pointer.Focused is { } f && !string.IsNullOrEmpty(text)) f.Type(text.Replace("\r", "").Replace("\n", " "));
    }

    /// <summary>Picks token 1..4 of the highlighted ones.</summary>
    public bool Pick(int number)
    {
        if (_pointer.Focused is not null) return false;
        var tokens = Game?.PickableTokens;
        if (tokens is null || number < 1 || number > tokens.Count || !Shown(tokens[number - 1])) return false;
        return tokens[number - 1].Click();
    }

    /// <summary>
    /// Once a frame, after the scene changed: drops a focus that went away or lies under a new
    /// pop-up, and takes up a field the game focused itself.
    /// </summary>
    public void Refresh()
    {
        var current = _focus.Current;
        if (current is not null)
        {
            var gone = current.IsDestroyed || !current.ActiveInHierarchy
                || (current.GetComponent<TextInput>() is { } t ? !t.IsFocused || !t.Enabled || !t.Interactable : current.GetComponent<Button>() is not { CanClick: true })
                || !OnTop(IndexOf(current));
            if (gone) _focus.Set(null);
        }
        if (_focus.Current is null)
        {
            for (var i = 0; i < _list.Count; i++)
                if (_list[i].Node.GetComponent<TextInput>() is { IsFocused: true, Enabled: true } own) { _focus.Set(own.Node); break; }
        }
    }

    /// <summary>Enter or Space with no field focused: the focused button, else the roll.</summary>
    private bool Activate()
    {
        if (_focus.Button is { } b && Contains(b.Node)) return b.Click();
        return Game?.RollButton is { CanClick: true } dice && Shown(dice) && dice.Click();
    }

    /// <summary>Moves the focus <paramref name="step"/> stops on in reading order (wrapping).</summary>
    private bool Move(int step)
    {
        CollectStops();
        if (_stops.Count == 0) return false;
        var at = IndexOfStop(_focus.Current);
        var next = at < 0 ? (step > 0 ? 0 : _stops.Count - 1) : ((at + step) % _stops.Count + _stops.Count) % _stops.Count;
        FocusStop(next);
        return true;
    }

    /// <summary>Moves a page through the focused list (or, with none, scrolls the list in view by a page).</summary>
    private bool Page(int direction)
    {
        CollectStops();
        var at = IndexOfStop(_focus.Current);
        if (at < 0 || _stops[at].Scroll is not { } scroll)
        {
            var sv = FirstScroll();
            if (sv is null) return false;
            sv.StopMovement();
            sv.ScrollBy(new Vector2(0, direction * sv.Node.LocalRect.Height));
            return true;
        }
        var window = IndexOf(scroll.Node) is var si and >= 0 ? ScreenClip.Around(scroll.Node.LocalRect, _list[si].ToScreen) : default;
        var page = MathF.Max(1f, window.Y1 - window.Y0 - _stops[at].Height);
        var from = _stops[at].Centre.Y;
        var target = at;
        for (var i = at + direction; i >= 0 && i < _stops.Count && _stops[i].Scroll == scroll; i += direction)
        {
            target = i;
            if (MathF.Abs(_stops[i].Centre.Y - from) >= page) break;
        }
        FocusStop(target);
        return true;
    }

    private void FocusStop(int index)
    {
        var stop = _stops[index];
        _focus.RingVisible = true;
        if (stop.Node.GetComponent<TextInput>() is { } input)
        {
            _pointer.Focus(input);
        }
        else
        {
            _pointer.Focus(null);
            _focus.Set(stop.Node);
        }
        stop.Scroll?.Reveal(stop.Node);
    }

    /// <summary>
    /// The stops of the top layer in reading order: rows of things whose centres lie within half a
    /// height of each other, top to bottom, each row left to right; a list's rows sort as one
    /// block at the list's place, in their own order inside it.
    /// </summary>
    private void CollectStops()
    {
        _stops.Clear();
        var start = TopLayer(out var trap);
        for (var i = start + 1; i < _list.Count; i++)
        {
            ref var item = ref _list[i];
            var node = item.Node;
            if (trap is not null && !node.IsChildOf(trap)) continue;
            var isField = node.GetComponent<TextInput>() is { Enabled: true, Interactable: true };
            if (!isField && node.GetComponent<Button>() is not { CanClick: true }) continue;
            var r = node.LocalRect;
            var box = ScreenClip.Around(r, item.ToScreen);
            var centre = new Vector2((box.X0 + box.X1) / 2f, (box.Y0 + box.Y1) / 2f);
            var scroll = ScrollOf(node);
            if (!Reaches(node, centre, ref item, scroll)) continue;
            var anchor = centre;
            if (scroll is not null && IndexOf(scroll.Node) is var si and >= 0)
            {
                ref var s = ref _list[si];
                var sb = ScreenClip.Around(scroll.Node.LocalRect, s.ToScreen);
                anchor = new Vector2((sb.X0 + sb.X1) / 2f, sb.Y0);
            }
            _stops.Add(new Stop(node, centre, box.Y1 - box.Y0, scroll, anchor));
        }
        // Strict keys only (a tolerance inside a comparison is not transitive): first the page's
        // rows by the anchors, then the rows inside each list by the stops' own centres.
        _stops.Sort(static (a, b) => a.Anchor.Y != b.Anchor.Y ? a.Anchor.Y.CompareTo(b.Anchor.Y) : a.Anchor.X.CompareTo(b.Anchor.X));
        var row = -1;
        float rowY = 0, rowH = 0;
        for (var i = 0; i < _stops.Count; i++)
        {
            var stop = _stops[i];
            var h = stop.Scroll is null ? stop.Height : 0f;
            if (row < 0 || MathF.Abs(stop.Anchor.Y - rowY) >= Band(rowH, h))
            {
                row++;
                rowY = stop.Anchor.Y;
                rowH = h;
            }
            _stops[i] = stop with { Row = row };
        }
        _stops.Sort(static (a, b) => a.Row != b.Row ? a.Row.CompareTo(b.Row)
            : a.Anchor.X != b.Anchor.X ? a.Anchor.X.CompareTo(b.Anchor.X)
            : a.Centre.Y != b.Centre.Y ? a.Centre.Y.CompareTo(b.Centre.Y) : a.Centre.X.CompareTo(b.Centre.X));
        var inner = 0;
        for (var i = 0; i < _stops.Count; i++)
        {
            var stop = _stops[i];
            var fresh = i == 0 || _stops[i - 1].Row != stop.Row || _stops[i - 1].Scroll != stop.Scroll || stop.Scroll is null;
            if (fresh) { inner = 0; rowY = stop.Centre.Y; rowH = stop.Height; }
            else if (MathF.Abs(stop.Centre.Y - rowY) >= Band(rowH, stop.Height)) { inner++; rowY = stop.Centre.Y; rowH = stop.Height; }
            _stops[i] = stop with { InnerRow = inner };
        }
        _stops.Sort(static (a, b) => a.Row != b.Row ? a.Row.CompareTo(b.Row)
            : a.Anchor.X != b.Anchor.X ? a.Anchor.X.CompareTo(b.Anchor.X)
            : a.InnerRow != b.InnerRow ? a.InnerRow.CompareTo(b.InnerRow) : a.Centre.X.CompareTo(b.Centre.X));
    }

    // Two things are on one line when their middles are less than half the lower one's height apart.
    private static float Band(float a, float b) => MathF.Max(1f, MathF.Min(a > 0 ? a : b, b > 0 ? b : a) / 2f);

    /// <summary>
    /// True when a tap on the stop's centre would reach it; a list row scrolled out of its window
    /// counts when its list itself is not covered.
    /// </summary>
    private bool Reaches(Node node, Vector2 centre, ref DrawItem item, ScrollView? scroll)
    {
        if (item.Clip.Contains(centre)) return Owns(node, _list.HitTest(centre));
        if (scroll is null || IndexOf(scroll.Node) is not (var si and >= 0)) return false;
        ref var s = ref _list[si];
        var sb = ScreenClip.Around(scroll.Node.LocalRect, s.ToScreen).Intersect(s.Clip);
        if (sb.IsEmpty) return false;
        var probe = new Vector2((sb.X0 + sb.X1) / 2f, (sb.Y0 + sb.Y1) / 2f);
        var hit = _list.HitTest(probe);
        return hit is null || hit == scroll.Node || hit.IsChildOf(scroll.Node);
    }

    private static bool Owns(Node node, Node? hit)
    {
        if (hit is null) return false;
        if (hit == node) return true;
        return node.GetComponent<Button>() is { } b && DrawList.ButtonFor(hit) == b;
    }

    private static ScrollView? ScrollOf(Node node)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
            if (n.GetComponent<ScrollView>() is { Enabled: true } s) return s;
        return null;
    }

    private ScrollView? FirstScroll()
    {
        var start = TopLayer(out var trap);
        for (var i = _list.Count - 1; i > start; i--)
        {
            if (_list[i].Node.GetComponent<ScrollView>() is not { Enabled: true } sv) continue;
            if (trap is not null && !sv.Node.IsChildOf(trap)) continue;
            ref var item = ref _list[i];
            var b = ScreenClip.Around(sv.Node.LocalRect, item.ToScreen).Intersect(item.Clip);
            if (b.IsEmpty) continue;
            var hit = _list.HitTest(new Vector2((b.X0 + b.X1) / 2f, (b.Y0 + b.Y1) / 2f));
            if (hit is null || hit == sv.Node || hit.IsChildOf(sv.Node)) return sv;
        }
        return null;
    }

    private int IndexOfStop(Node? node)
    {
        if (node is null) return -1;
        for (var i = 0; i < _stops.Count; i++)
            if (_stops[i].Node == node) return i;
        return -1;
    }

    private int IndexOf(Node node)
    {
        for (var i = 0; i < _list.Count; i++)
            if (_list[i].Node == node) return i;
        return -1;
    }

    private bool Contains(Node node) => IndexOf(node) is var i and >= 0 && OnTop(i);

    /// <summary>True when the button is on the top layer and a tap on it would reach it.</summary>
    private bool Shown(Button b)
    {
        var i = IndexOf(b.Node);
        return i >= 0 && OnTop(i) && Reachable(i) == b;
    }

    /// <summary>
    /// Esc: closes the top pop-up (everything drawn over the top-most shade) by its back or close
    /// button, or by its only button when it has one; with no pop-up up, clicks the top-most
    /// visible back or close button; with none of those, leaves a focused field.
    /// </summary>
    public bool Back()
    {
        var shade = TopShade();
        if (shade >= 0)
        {
            Button? only = null;
            var count = 0;
            for (var i = _list.Count - 1; i > shade; i--)
            {
                if (Reachable(i) is not { } b) continue;
                if (IsBackName(_list[i].Node.Name)) return b.Click();
                if (!ReferenceEquals(b, only))
                {
                    only = b;
                    count++;
                }
            }
            if (count == 1) return only!.Click();
        }
        else
        {
            for (var i = _list.Count - 1; i >= 0; i--)
            {
                if (IsBackName(_list[i].Node.Name) && Reachable(i) is { } b) return b.Click();
            }
        }
        if (_focus.Current is null) return false;
        _focus.Set(null);
        return true;
    }

    /// <summary>
    /// The draw index where the top layer starts (the top-most shade or shown focus trap), or −1,
    /// with the trap whose subtree holds the layer when it is a trap.
    /// </summary>
    private int TopLayer(out Node? trap)
    {
        trap = null;
        for (var i = _list.Count - 1; i >= 0; i--)
        {
            var node = _list[i].Node;
            if (node.GetComponent<FocusTrap>() is { Enabled: true })
            {
                trap = node;
                return i;
            }
            if (node.Name == ShadeName && node.GetComponent<Image>() is { Enabled: true, RaycastTarget: true }) return i;
        }
        return -1;
    }

    /// <summary>True when draw item <paramref name="i"/> belongs to the top layer.</summary>
    private bool OnTop(int i)
    {
        var start = TopLayer(out var trap);
        if (trap is not null) return i >= start && _list[i].Node.IsChildOf(trap);
        return i > start;
    }

    /// <summary>The draw index of the top-most shade that takes taps, or −1.</summary>
    private int TopShade()
    {
        for (var i = _list.Count - 1; i >= 0; i--)
        {
            var node = _list[i].Node;
            if (node.Name == ShadeName && node.GetComponent<Image>() is { Enabled: true, RaycastTarget: true }) return i;
        }
        return -1;
    }

    /// <summary>The button of draw item <paramref name="i"/> when a tap on its centre would reach it (not covered), else null.</summary>
    private Button? Reachable(int i)
    {
        ref var item = ref _list[i];
        var node = item.Node;
        if (node.GetComponent<Button>() is not { CanClick: true } b) return null;
        var r = node.LocalRect;
        var centre = Vector2.Transform(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f), item.ToScreen);
        return DrawList.ButtonFor(_list.HitTest(centre)) == b ? b : null;
    }

    public static bool IsBackName(string name)
    {
        var n = name.Replace("_", "").Replace("-", "").Replace(" ", "").ToLowerInvariant();
        return Array.IndexOf(BackNames, n) >= 0;
    }
}
