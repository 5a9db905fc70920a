namespace Vellora.Engine.Input;

/// <summary>The keys the game acts on; the window maps its own key codes onto these.</summary>
public enum Key
{
    Tab,
    Enter,
    Space,
    Escape,
    Up,
    Down,
    Left,
    Right,
    PageUp,
    PageDown,
    Backspace,
}
