/*
 * Tests how taps and keys find their target. Nodes are built under a world, collected into a draw
 * list and hit-tested there, either directly or through PointerRouter and KeyboardRouter, which
 * work on that same list and the world's focus. The list has to be collected after the scene is
 * built or changed and before it is tapped. Points are given in canvas units, with 0, 0 at the
 * centre and y upwards, and Screen turns them into window pixels.
 */
using Vellora.Engine.Input;
using System.Numerics;
using Vellora.Desktop.Input;
using Vellora.Desktop.Rendering;
using Vellora.Engine;

namespace Vellora.Desktop.Tests;

/// <summary>Taps against a small scene drawn into a 540 x 960 window (half scale).</summary>
public class HitTests
{
    private readonly World _world = new();
    private readonly DrawList _list = new();
    private readonly CanvasViewport _view = CanvasViewport.For(540, 960);

    /// <summary>
    /// The position is the node's centre relative to its parent: a width of 200 at x 100 covers 0
    /// to 200.
    /// </summary>
    private Node Add(Node parent, string name, float w, float h, float x = 0, float y = 0)
    {
        var n = parent.AddChild(name);
        n.Size = new Vector2(w, h);
        n.LocalPosition = new Vector3(x, y, 0);
        return n;
    }

    /// <summary>
    /// The Image gives the button a drawn box of the node's full size to be tapped.
    /// </summary>
    private Button ButtonAt(Node parent, string name, float w, float h, float x = 0, float y = 0)
    {
        var n = Add(parent, name, w, h, x, y);
        n.AddComponent<Image>();
        return n.AddComponent<Button>();
    }

    private Vector2 Screen(float cx, float cy) => _view.ToScreen(new Vector2(cx, cy));

    private Node? Hit(float cx, float cy)
    {
        // Collects first, so a test can change the scene and call this straight away.
        _list.Collect(_world.Root, _view);
        return _list.HitTest(Screen(cx, cy));
    }

    [Fact]
    public void The_top_most_sibling_takes_the_tap_and_a_child_label_tap_goes_to_its_button()
    {
        var below = ButtonAt(_world.Root, "below", 400, 400);
        var above = ButtonAt(_world.Root, "above", 200, 200, 100, 0);
        var caption = Add(above.Node, "caption", 180, 60);
        caption.AddComponent<Label>().Text = "Play";
        caption.AddComponent<Image>();

        // The caption covers x 10 to 190, so 195 misses it and lands on the button's own image,
        // which also lies over the lower button.
        Assert.Same(above.Node, Hit(195, 0));
        Assert.Same(above, DrawList.ButtonFor(Hit(100, 0)));   // the caption's image is inside the button
        Assert.Same(below.Node, Hit(-150, 0));
        Assert.Null(Hit(0, 500));
    }

    [Theory]
    [InlineData("scale0")]
    [InlineData("fade0")]
    [InlineData("inactive")]
    public void Hidden_things_block_nothing(string how)
    {
        var below = ButtonAt(_world.Root, "below", 400, 400);
        // Covers the whole canvas and comes later, so it would take the tap if its hidden state
        // were ignored.
        var cover = ButtonAt(_world.Root, "cover", 1080, 1920);
        switch (how)
        {
            case "scale0": cover.Node.LocalScale = Vector3.Zero; break;
            case "fade0": cover.Node.AddComponent<FadeGroup>().Alpha = 0f; break;
            default: cover.Node.SetActive(false); break;
        }
        Assert.Same(below.Node, Hit(0, 0));
    }

    [Fact]
    public void A_mask_clips_taps_to_its_window()
    {
        var window = Add(_world.Root, "list", 400, 200);
        window.AddComponent<Mask>();
        // The row covers y 50 to 150 and the window ends at 100, so 75 lies in both and 125 only
        // in the clipped part.
        var row = ButtonAt(window, "row", 400, 100, 0, 100);   // half of it sticks out above the window
        Assert.Same(row.Node, Hit(0, 75));
        Assert.Null(Hit(0, 125));
    }

    [Fact]
    public void A_draw_order_subtree_is_above_later_siblings()
    {
        var popup = ButtonAt(_world.Root, "popup", 300, 300);
        popup.Node.AddComponent<DrawOrder>().Order = 5;
        // As a later sibling over the whole canvas, this would win if the draw order were not
        // honoured.
        ButtonAt(_world.Root, "later", 1080, 1920);
        Assert.Same(popup.Node, Hit(0, 0));
        _list.Collect(_world.Root, _view);
        // The last entry is drawn last, so what is seen on top is also what takes the tap.
        Assert.Same(popup.Node, _list[_list.Count - 1].Node);
    }

    [Theory]
    // rotation degrees, scale x, point (canvas), expected hit
    [InlineData(0f, 1f, 150f, 40f, false)]   // outside a 200 x 60 bar
    [InlineData(90f, 1f, 0f, 90f, true)]     // turned upright, the bar covers y up to 100
    [InlineData(90f, 1f, 90f, 0f, false)]
    [InlineData(0f, 2f, 190f, 0f, true)]     // stretched to 400 wide
    [InlineData(0f, -1f, 90f, 0f, true)]     // mirrored still covers the same box
    public void Taps_follow_rotation_and_scale(float degrees, float scaleX, float x, float y, bool expected)
    {
        // The bar covers x -100 to 100 and y -30 to 30. A quarter turn swaps these ranges, which
        // brings (0, 90) in and puts (90, 0) out.
        var bar = ButtonAt(_world.Root, "bar", 200, 60);
        bar.Node.LocalEulerAngles = new Vector3(0, 0, degrees);
        bar.Node.LocalScale = new Vector3(scaleX, 1, 1);
        Assert.Equal(expected, Hit(x, y) == bar.Node);
    }

    [Fact]
    public void Press_and_release_on_the_same_button_clicks_it_once()
    {
        var clicks = 0;
        var b = ButtonAt(_world.Root, "play", 300, 100);
        b.OnClick += () => clicks++;
        _list.Collect(_world.Root, _view);
        // The router works on the list collected above; nothing in the scene moves afterwards, so
        // one Collect is enough.
        var pointer = new PointerRouter(_list, _world.Focus);

        pointer.Press(Screen(0, 0));
        Assert.True(b.IsPressed);
        // The button reaches only to x 150, so 400 is well outside it.
        pointer.Move(Screen(400, 0));       // slid off: no longer held down
        Assert.False(b.IsPressed);
        Assert.Null(pointer.Up(Screen(400, 0)));
        Assert.Equal(0, clicks);

        pointer.Press(Screen(0, 0));
        // The release need not be at the pressed point, only on the same button; Up returns the
        // button it clicked, or null.
        Assert.Same(b, pointer.Up(Screen(10, 10)));
        Assert.Equal(1, clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void A_disabled_button_blocks_the_tap_without_clicking()
    {
        var clicks = 0;
        ButtonAt(_world.Root, "below", 400, 400).OnClick += () => clicks++;
        var dice = ButtonAt(_world.Root, "dice", 400, 400);
        dice.Interactable = false;
        // Both buttons add to one counter, so zero shows that neither the disabled button nor the
        // one beneath it was clicked.
        dice.OnClick += () => clicks++;
        _list.Collect(_world.Root, _view);
        var pointer = new PointerRouter(_list, _world.Focus);
        pointer.Press(Screen(0, 0));
        Assert.Null(pointer.Up(Screen(0, 0)));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Keys_type_into_the_focused_input_and_escape_presses_the_top_back_button()
    {
        var field = Add(_world.Root, "name", 400, 80, 0, 300);
        var input = field.AddComponent<TextInput>();
        // Small enough to cut the paste below: "Lud" and "o King" stop at "Ludo " with its space,
        // which Backspace then removes.
        input.CharacterLimit = 5;
        string? submitted = null;
        input.OnSubmit += t => submitted = t;
        var closed = new List<string>();
        ButtonAt(_world.Root, "close", 80, 80, -300, 0).OnClick += () => closed.Add("screen");
        var popup = Add(_world.Root, "Popup", 1080, 1920);
        // Lifts the pop-up above the screen, so its "Close" must win over the screen's "close".
        popup.AddComponent<DrawOrder>().Order = 1;
        ButtonAt(popup, "Close", 80, 80, 300, 0).OnClick += () => closed.Add("popup");
        _list.Collect(_world.Root, _view);
        var pointer = new PointerRouter(_list, _world.Focus);
        var keys = new KeyboardRouter(_list, pointer, _world.Focus);

        // A full press and release on the field is what gives it the focus that the key calls rely
        // on.
        pointer.Press(Screen(0, 300));
        pointer.Up(Screen(0, 300));
        Assert.True(input.IsFocused);
        keys.Typed("Lud");
        keys.Paste("o King\n");
        keys.Press(Key.Backspace);
        Assert.Equal("Ludo", input.Text);
        Assert.True(keys.Press(Key.Enter));
        Assert.Equal("Ludo", submitted);
        Assert.False(input.IsFocused);

        // Enter has already taken the focus from the field, so this Back goes to the buttons, and
        // it closes one layer only.
        Assert.True(keys.Back());
        Assert.Equal(new[] { "popup" }, closed);
    }

    [Fact]
    public void Escape_closes_the_top_pop_up_by_its_only_button_whatever_its_name()
    {
        var pressed = new List<string>();
        ButtonAt(_world.Root, "back", 80, 80, -460, 880).OnClick += () => pressed.Add("back");
        var dialog = Add(_world.Root, "DialogUI", 1080, 1920);
        var shade = Add(dialog, "Shade", 1080, 1920);
        // Lies over the screen's back button, so Esc must not reach that button while the dialog
        // is open.
        shade.AddComponent<Image>().RaycastTarget = true;
        // The name does not say "back"; it is chosen because the dialog has no other button.
        ButtonAt(dialog, "yes", 300, 120, 0, -200).OnClick += () => pressed.Add("ok");
        _list.Collect(_world.Root, _view);
        var keys = new KeyboardRouter(_list, new PointerRouter(_list, _world.Focus), _world.Focus);

        Assert.True(keys.Back());
        Assert.Equal(new[] { "ok" }, pressed);

        // Two buttons and none of them means "back": Esc picks neither.
        ButtonAt(dialog, "freecoins", 300, 120, 0, 200).OnClick += () => pressed.Add("coins");
        _list.Collect(_world.Root, _view);
        // False also means that the search does not fall through to the back button under the
        // shade.
        Assert.False(keys.Back());

        // The pop-up's own close wins over the screen's back button beneath the shade.
        ButtonAt(dialog, "no", 300, 120, 0, 400).OnClick += () => pressed.Add("no");
        // The routers see a new button only after the list is collected again.
        _list.Collect(_world.Root, _view);
        Assert.True(keys.Back());
        // With three buttons the name decides: "no" counts as a way out, "yes" and "freecoins" do
        // not.
        Assert.Equal(new[] { "ok", "no" }, pressed);

        // With the dialog inactive nothing covers the screen any more, so its own back button is
        // in reach again.
        dialog.SetActive(false);
        _list.Collect(_world.Root, _view);
        Assert.True(keys.Back());
        Assert.Equal("back", pressed[^1]);
    }
}
