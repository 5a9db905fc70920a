/*
 * Builds small node trees, presses keys on them and checks which node holds the focus and which
 * click or submit handler ran. Both routers work on one draw list and on the world's one focus, so
 * a pointer press and a key press affect each other. Keys go through Press, which collects the
 * draw list again first, so nodes added or moved since the last key count at once. Focus carries
 * over from press to press, so each expected name depends on the presses before it.
 */
using System.Numerics;
using Vellora.Engine.Input;

namespace Vellora.Engine.Tests;

/// <summary>The keyboard's focus on small scenes drawn over the whole canvas.</summary>
public sealed class KeyboardFocusTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no nodes or focus leak from one
    /// test into another.
    /// </summary>
    private readonly World _world = new();
    private readonly DrawList _list = new();
    private readonly KeyboardRouter _keys;
    private readonly PointerRouter _pointer;

    public KeyboardFocusTests()
    {
        _pointer = new PointerRouter(_list, _world.Focus);
        _keys = new KeyboardRouter(_list, _pointer, _world.Focus);
    }

    private static Node Add(Node parent, string name, float w, float h, float x, float y)
    {
        var n = parent.AddChild(name);
        n.Size = new Vector2(w, h);
        n.LocalPosition = new Vector3(x, y, 0);
        return n;
    }

    private static Button ButtonAt(Node parent, string name, float x, float y, float w = 200, float h = 100)
    {
        var n = Add(parent, name, w, h, x, y);
        n.AddComponent<Image>().RaycastTarget = true;
        return n.AddComponent<Button>();
    }

    /// <summary>
    /// The order matters: the router refreshes from the list just collected, and only then gets the
    /// key. The result is the router's own answer, which the tests expect to be true when a key did
    /// something.
    /// </summary>
    private bool Press(Key key, bool shift = false)
    {
        _list.Collect(_world.Root, CanvasViewport.For(1080, 1920));
        _keys.Refresh();
        return _keys.Press(key, shift);
    }

    private string? Focused => _world.Focus.Current?.Name;

    /// <summary>
    /// Notes the focused name after each press, with null where nothing is focused. It doesn't
    /// reset the focus, so a second walk goes on from where the first one ended.
    /// </summary>
    private List<string?> Walk(Key key, int presses, bool shift = false)
    {
        var names = new List<string?>();
        for (var i = 0; i < presses; i++)
        {
            Press(key, shift);
            names.Add(Focused);
        }
        return names;
    }

    [Fact]
    public void Tab_and_the_arrows_go_in_reading_order_and_wrap()
    {
        // Built out of order on purpose: reading order comes from where things stand (y is up).
        ButtonAt(_world.Root, "c", -250, 0);
        // Centred at 300 against 310 for "a", and less tall, yet "b" must still count as the same
        // row, after "a" because it is further right. A strict sort by height would pass here too,
        // but "c" and "d" share one height and are told apart by x alone.
        ButtonAt(_world.Root, "b", 250, 300, h: 80);
        ButtonAt(_world.Root, "a", -250, 310);
        ButtonAt(_world.Root, "d", 250, 0);

        Assert.Equal(new[] { "a", "b", "c", "d", "a" }, Walk(Key.Tab, 5));
        // The first walk ended on "a", so going back wraps to "d" and then reaches "c".
        Assert.Equal(new[] { "d", "c" }, Walk(Key.Tab, 2, shift: true));
        Assert.Equal(new[] { "d", "a" }, Walk(Key.Down, 2));
        Assert.Equal(new[] { "d" }, Walk(Key.Up, 1));
        Assert.True(_world.Focus.RingVisible);
    }

    [Fact]
    public void Covered_disabled_and_shaded_buttons_are_no_stops_and_enter_presses_the_focused_one()
    {
        var pressed = new List<string>();
        ButtonAt(_world.Root, "under", 0, 600).OnClick += () => pressed.Add("under");
        ButtonAt(_world.Root, "off", 0, 300).Interactable = false;
        ButtonAt(_world.Root, "open", 0, 0).OnClick += () => pressed.Add("open");
        // Added after "under" and larger than it at the same centre, so it hides the whole button.
        // With "off" not interactable, "open" is the only stop left and Tab comes back to it.
        var cover = Add(_world.Root, "Cover", 400, 200, 0, 600);
        cover.AddComponent<Image>().RaycastTarget = true;
        Assert.Equal(new[] { "open", "open" }, Walk(Key.Tab, 2));
        Assert.True(Press(Key.Enter));
        Assert.True(Press(Key.Space));
        Assert.Equal(new[] { "open", "open" }, pressed);

        // A pop-up over a shade takes the keys; the focus under it is dropped.
        var popup = Add(_world.Root, "Popup", 1080, 1920, 0, 0);
        var shade = Add(popup, "Shade", 1080, 1920, 0, 0);
        shade.AddComponent<Image>().RaycastTarget = true;
        ButtonAt(popup, "ok", -200, -400);
        ButtonAt(popup, "cancel", 200, -400).OnClick += () => pressed.Add("cancel");
        Assert.Equal(new[] { "ok", "cancel", "ok" }, Walk(Key.Tab, 3));
        // The third Tab left the focus on "ok", so the click on "cancel" comes from Escape itself
        // and not from the focused button.
        Assert.True(Press(Key.Escape));
        Assert.Equal("cancel", pressed[^1]);
    }

    [Fact]
    public void A_list_is_one_block_in_reading_order_and_the_focused_row_is_scrolled_into_view()
    {
        ButtonAt(_world.Root, "above", 0, 600);
        var window = Add(_world.Root, "window", 400, 300, 0, 0);
        window.AddComponent<Mask>();
        window.AddComponent<Image>().RaycastTarget = true;
        var content = window.AddChild("content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.Size = new Vector2(0, 1000);
        var view = window.AddComponent<ScrollView>();
        view.Content = content;
        // Unscrolled, the list's top is at y = 150, so row5 is centred at 150 - 550 = -400, level
        // with "below". Sorting by position alone would mix the two; the list has to be walked as
        // one block.
        for (var i = 0; i < 10; i++) ButtonAt(content, "row" + i, 0, 450 - 100 * i, 380, 100); // from the content's middle
        ButtonAt(_world.Root, "below", 0, -400);
        _world.Step(0.016);

        var order = Walk(Key.Tab, 12);
        Assert.Equal(new[] { "above" }.Concat(Enumerable.Range(0, 10).Select(i => "row" + i)).Append("below"), order);

        // The focus was on "below", so the first press wraps to "above" and five more reach row4.
        Walk(Key.Tab, 6); // above, row0 .. row4
        Assert.Equal("row4", Focused);
        // Row 4 spans 400..500 below the list's top: the window (300 high) shows 200..500.
        Assert.Equal(200f, content.LocalPosition.Y, 2);
        Press(Key.Up);
        Press(Key.Up);
        Press(Key.Up);
        Assert.Equal("row1", Focused);
        // Row 1 spans 100..200 below the list's top, so scrolling back stops as soon as its top
        // edge shows, at 100.
        Assert.Equal(100f, content.LocalPosition.Y, 2);

        // A page moves by about the window's height in rows, and stops at the list's end.
        Press(Key.PageDown);
        Assert.Equal("row3", Focused);
        Press(Key.PageDown);
        Press(Key.PageDown);
        Press(Key.PageDown);
        // From row3 the pages reach row5, row7 and row9; this last press has nowhere to go and
        // stays. The offset is then 1000 - 300 = 700.
        Press(Key.PageDown);
        Assert.Equal("row9", Focused);
        Assert.Equal(700f, content.LocalPosition.Y, 2);
        Press(Key.PageUp);
        Assert.Equal("row7", Focused);
    }

    [Fact]
    public void A_field_takes_typing_and_space_and_enter_submits_it_then_escape_leaves_it()
    {
        var field = Add(_world.Root, "field", 500, 100, 0, 300);
        field.AddComponent<Image>().RaycastTarget = true;
        var input = field.AddComponent<TextInput>();
        string? submitted = null;
        input.OnSubmit += t => submitted = t;
        ButtonAt(_world.Root, "go", 0, 0);

        Press(Key.Tab);
        Assert.True(input.IsFocused);
        _keys.Typed("Ludo");
        // Goes in as a key, not as typed text, and must put a space into the field, where on a
        // button it would click.
        Press(Key.Space);
        _keys.Typed("King");
        Assert.True(Press(Key.Enter));
        Assert.Equal("Ludo King", submitted);
        Assert.False(input.IsFocused);
        Assert.Null(Focused);

        Press(Key.Tab);
        Assert.Equal("field", Focused);
        Assert.True(Press(Key.Escape)); // no pop-up, no back button: Esc leaves the field
        Assert.False(input.IsFocused);

        // A pointer press hides the ring and drops a button's focus.
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.Equal("go", Focused);
        // Only the Press helper collects the list, so a direct pointer press needs it done by
        // hand.
        _list.Collect(_world.Root, CanvasViewport.For(1080, 1920));
        _pointer.Press(CanvasViewport.For(1080, 1920).ToScreen(new Vector2(0, 300)));
        Assert.True(input.IsFocused);
        Assert.False(_world.Focus.RingVisible);
    }
}
