using System.Numerics;
using Vellora.Desktop.Rendering;
using Vellora.Engine;

namespace Vellora.Desktop.Input;

/// <summary>
/// Turns pointer presses into taps: a press on a clickable button holds it down (its pressed
/// look) while the pointer stays on it, and releasing there clicks it. A press on a text input
/// focuses it. Hits are found in what was drawn last frame, top-most first.
/// </summary>
public sealed class PointerRouter
{
    private readonly DrawList _list;
    private Button? _held;

    public PointerRouter(DrawList list) => _list = list;

    public TextInput? Focused { get; private set; }

    public void Press(Vector2 screen)
    {
        var hit = _list.HitTest(screen);
        Focus(hit?.GetComponent<TextInput>() is { Enabled: true, Interactable: true } input ? input : null);
        var button = DrawList.ButtonFor(hit);
        Release();
        if (button is { CanClick: true })
        {
            _held = button;
            button.IsPressed = true;
        }
    }

    public void Move(Vector2 screen)
    {
        if (_held is null) return;
        if (_held.Node.IsDestroyed) { _held = null; return; }
        _held.IsPressed = DrawList.ButtonFor(_list.HitTest(screen)) == _held;
    }

    /// <summary>Ends a press; returns the button clicked, if any.</summary>
    public Button? Up(Vector2 screen)
    {
        var held = _held;
        if (held is null) return null;
        var over = DrawList.ButtonFor(_list.HitTest(screen)) == held;
        Release();
        return over && held.Click() ? held : null;
    }

    public void Focus(TextInput? input)
    {
        if (Focused == input) return;
        if (Focused is not null) Focused.IsFocused = false;
        Focused = input;
        if (input is not null) input.IsFocused = true;
    }

    /// <summary>Forgets a focus the game itself ended (for example by submitting) or that went off screen.</summary>
    public void Refresh()
    {
        if (Focused is { } f && (!f.IsFocused || f.Node.IsDestroyed || !f.Node.ActiveInHierarchy)) Focus(null);
        if (Focused is null)
        {
            // The game may focus a field itself.
            for (var i = 0; i < _list.Count; i++)
                if (_list[i].Node.GetComponent<TextInput>() is { IsFocused: true } own) { Focused = own; break; }
        }
    }

    /// <summary>The next visible text input after the focused one, in drawing order (Tab).</summary>
    public void FocusNext()
    {
        TextInput? first = null;
        var seen = Focused is null;
        for (var i = 0; i < _list.Count; i++)
        {
            if (_list[i].Node.GetComponent<TextInput>() is not { Enabled: true, Interactable: true } t) continue;
            first ??= t;
            if (seen) { Focus(t); return; }
            if (t == Focused) seen = true;
        }
        Focus(first);
    }

    private void Release()
    {
        if (_held is not null) _held.IsPressed = false;
        _held = null;
    }
}
