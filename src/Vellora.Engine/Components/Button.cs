namespace Vellora.Engine;

/// <summary>A tappable element; the desktop calls <see cref="Click"/> for a tap and sets <see cref="IsPressed"/>.</summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Held down right now (for the pressed look).</summary>
    public bool IsPressed { get; set; }

    public event Action? OnClick;

    /// <summary>True when a tap would reach it: enabled, interactable, active and not blocked by a fade group.</summary>
    public bool CanClick => Enabled && Interactable && Node.EffectiveInteractable && !Node.IsDestroying;

    /// <summary>Runs the click listeners if the button can be clicked; returns whether it was.</summary>
    public bool Click()
    {
        if (!CanClick) return false;
        Node.World?.NoteInput();
        OnClick?.Invoke();
        return true;
    }

    public void RemoveAllListeners() => OnClick = null;
}
