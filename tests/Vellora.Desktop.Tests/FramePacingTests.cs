/*
 * Tests the digest that tells whether two frames look the same, and the choice of frame rate. A
 * test builds nodes under its own world, and Digest collects them into the draw list and passes it
 * with a time to FrameSignature.Of, which also reports whether something is moving. Digests are
 * only compared with each other, so their actual values do not matter.
 */
using Vellora.Engine.Input;
using System.Numerics;
using Vellora.Desktop.Hosting;
using Vellora.Desktop.Rendering;
using Vellora.Engine;

namespace Vellora.Desktop.Tests;

/// <summary>When a frame needs drawing, and at what rate the loop runs.</summary>
public class FramePacingTests
{
    private readonly World _world = new();
    private readonly DrawList _list = new();
    private readonly CanvasViewport _view = CanvasViewport.For(540, 960);

    private ulong Digest(double time, out bool moving)
    {
        // Collected on each call, so that changes made to the tree since the last digest are in
        // the list.
        _list.Collect(_world.Root, _view);
        return FrameSignature.Of(_list, time, out moving);
    }

    /// <summary>
    /// The fixed default time leaves the scene as the only thing that can differ between two calls.
    /// </summary>
    private ulong Digest(double time = 0) => Digest(time, out _);

    /// <summary>
    /// Returns the panel with the title as its child 0; the entries in Changes reach the label by
    /// that index.
    /// </summary>
    private Node Scene()
    {
        var panel = _world.Root.AddChild("panel");
        panel.Size = new Vector2(400, 300);
        panel.AddComponent<Image>().Sprite = new Sprite("ui/panel");
        var title = panel.AddChild("title");
        title.Size = new Vector2(300, 60);
        title.AddComponent<Label>().Text = "PLAY NOW";
        return panel;
    }

    /// <summary>
    /// Each action receives the panel from a freshly built scene, so the changes do not add up.
    /// </summary>
    public static TheoryData<string, Action<Node>> Changes => new()
    {
        { "label text", n => n.GetChild(0).GetComponent<Label>()!.Text = "PLAY LATER" },
        { "label colour", n => n.GetChild(0).GetComponent<Label>()!.Color = new Color(1, 0, 0) },
        { "a move by a tenth of a unit", n => n.LocalPosition += new Vector3(0.1f, 0, 0) },
        { "a size", n => n.Size = new Vector2(401, 300) },
        { "a sprite by name", n => n.GetComponent<Image>()!.Sprite = new Sprite("ui/button") },
        { "a fill amount", n => { var i = n.GetComponent<Image>()!; i.FillMethod = FillMethod.Radial360; i.FillAmount = 0.5f; } },
        { "a fade", n => n.AddComponent<FadeGroup>().Alpha = 0.5f },
        { "a hidden child", n => n.GetChild(0).SetActive(false) },
        { "a new child", n => n.AddChild("badge").AddComponent<Image>() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_what_is_drawn_changes_the_digest(string what, Action<Node> change)
    {
        var panel = Scene();
        var before = Digest();
        change(panel);
        Assert.True(Digest() != before, $"{what} left the digest as it was");
    }

    [Fact]
    public void A_still_scene_keeps_its_digest_across_frames_and_a_new_sprite_of_the_same_name()
    {
        var panel = Scene();
        var first = Digest(0.1);
        _world.Step(1 / 60.0);
        panel.GetComponent<Image>()!.Sprite = new Sprite("ui/panel");
        // Builds a separate string with equal text, since a literal would be the same interned
        // object. The digest must go by content, not by reference.
        panel.GetChild(0).GetComponent<Label>()!.Text = new string("PLAY NOW".ToCharArray());
        Assert.Equal(first, Digest(0.4));
    }

    [Fact]
    public void A_focused_input_redraws_when_its_caret_blinks_and_particles_always_count_as_moving()
    {
        var field = _world.Root.AddChild("field");
        field.Size = new Vector2(500, 90);
        var input = field.AddComponent<TextInput>();
        var unfocused = Digest(0.1);
        // Without focus there is no blinking caret, so time alone must not change the digest.
        Assert.Equal(unfocused, Digest(0.8));
        input.IsFocused = true;
        Assert.NotEqual(Digest(0.1), Digest(0.8));
        // The caret is in the same state at 0.1 and 1.2, so the digest must follow that state and
        // not the raw time.
        Assert.Equal(Digest(0.1), Digest(1.2));

        var sparks = _world.Root.AddChild("sparks").AddComponent<ParticleBurst>();
        Digest(0, out var moving);
        // A burst that has emitted nothing does not count as moving; otherwise an idle one would
        // keep the loop drawing.
        Assert.False(moving);
        sparks.Emit(10);
        Digest(0, out moving);
        Assert.True(moving);
    }

    /// <summary>
    /// Zero means "not given" in both numbers, and only a pair of zeros reaches the fallback.
    /// </summary>
    [Theory]
    [InlineData(60, 144, 60)]   // the setting wins
    [InlineData(0, 144, 144)]   // 0 follows the display
    [InlineData(0, 0, 60)]      // a display that does not say: 60
    [InlineData(30, 0, 30)]
    public void The_rate_comes_from_the_setting_then_the_display_then_60(int setting, int display, int expected) =>
        Assert.Equal(expected, FramePacer.Choose(setting, display));
}
