using System.Numerics;

namespace Vellora.Engine.Input;

/// <summary>
/// Turns pointer presses into taps: a press on a clickable button holds it down (its pressed
/// look) while the pointer stays on it, and releasing there clicks it. A press on a text input
/// focuses it, any other press drops the keyboard focus. Moving far enough inside a scroll view turns the press into a drag of its
/// content (and no click); the wheel scrolls too. Hits are found in what was drawn last frame,
/// top-most first.
/// </summary>
public sealed class PointerRouter
{
    /// <summary>Pixels the pointer may wander before a press becomes a drag.</summary>
    public const float DragThreshold = 14f;

    /// <summary>Canvas units one wheel notch scrolls.</summary>
    public const float WheelStep = 120f;

    private readonly DrawList _list;
    private Button? _held;
    private ScrollView? _scroll;
    private bool _dragging;
    private Vector2 _pressAt, _last, _velocity;

    private readonly KeyFocus _focus;

    public PointerRouter(DrawList list, KeyFocus focus)
    {
        _list = list;
        _focus = focus;
    }

    /// <summary>The focused text input, if any.</summary>
    public TextInput? Focused => _focus.Input;

    /// <summary>Canvas units per window pixel (the viewport's inverse scale).</summary>
    public float UnitsPerPixel { get; set; } = 1f;

    public bool IsDragging => _dragging;

    public void Press(Vector2 screen)
    {
        _pressAt = _last = screen;
        _velocity = Vector2.Zero;
        _dragging = false;
        _scroll = _list.ScrollViewAt(screen);
        var hit = _list.HitTest(screen);
        // A press hands the keyboard focus to a field it lands on and hides the ring.
        _focus.RingVisible = false;
        Focus(hit?.GetComponent<TextInput>() is { Enabled: true, Interactable: true } input ? input : null);
        var button = DrawList.ButtonFor(hit);
        Release();
        if (button is { CanClick: true })
        {
            _held = button;
            button.IsPressed = true;
        }
    }

    /// <param name="dt">seconds since the last move, for the glide speed</param>
    public void Move(Vector2 screen, float dt = 1f / 60f)
    {
        if (_scroll is not null && !_scroll.Node.IsDestroyed)
        {
            if (!_dragging && Vector2.Distance(screen, _pressAt) > DragThreshold)
            {
                _dragging = true;
                _scroll.BeginDrag();
                Release();
                _last = _pressAt;
            }
            if (_dragging)
            {
                var delta = ToCanvas(screen - _last);
                _scroll.ScrollBy(delta);
                if (dt > 0) _velocity = Vector2.Lerp(_velocity, delta / dt, 0.5f);
                _last = screen;
                return;
            }
        }
        if (_held is null) return;
        if (_held.Node.IsDestroyed) { _held = null; return; }
        _held.IsPressed = DrawList.ButtonFor(_list.HitTest(screen)) == _held;
    }

    /// <summary>Ends a press; returns the button clicked, if any.</summary>
    public Button? Up(Vector2 screen)
    {
        if (_dragging)
        {
            _dragging = false;
            if (_scroll is { } sv && !sv.Node.IsDestroyed) sv.EndDrag(_velocity);
            _scroll = null;
            return null;
        }
        _scroll = null;
        var held = _held;
        if (held is null) return null;
        var over = DrawList.ButtonFor(_list.HitTest(screen)) == held;
        Release();
        return over && held.Click() ? held : null;
    }

    /// <summary>The wheel moved by <paramref name="notches"/> (positive away from the user) over the point.</summary>
    public bool Wheel(Vector2 screen, float notches)
    {
        if (notches == 0f || _list.ScrollViewAt(screen) is not { } sv) return false;
        sv.StopMovement();
        sv.ScrollBy(sv.Vertical ? new Vector2(0, -notches * WheelStep) : new Vector2(notches * WheelStep, 0));
        return true;
    }

    private Vector2 ToCanvas(Vector2 pixels) => new(pixels.X * UnitsPerPixel, -pixels.Y * UnitsPerPixel);

    /// <summary>Gives the focus to a text input (or takes it away with null).</summary>
    public void Focus(TextInput? input) => _focus.Set(input?.Node);

    private void Release()
    {
        if (_held is not null) _held.IsPressed = false;
        _held = null;
    }
}
