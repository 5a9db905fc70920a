namespace Vellora.Engine;

/// <summary>
/// Marks a fold-out (a menu without a shade) that keeps the keyboard focus inside it while it is
/// shown: like a pop-up over a shade, it is the top layer for the keys.
/// </summary>
public sealed class FocusTrap : Component
{
}
