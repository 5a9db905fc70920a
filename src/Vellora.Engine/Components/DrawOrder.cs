namespace Vellora.Engine;

/// <summary>
/// Gives a subtree its own drawing order: subtrees with a DrawOrder are drawn after the rest of
/// the canvas, lower <see cref="Order"/> first, and take taps before it.
/// </summary>
public sealed class DrawOrder : Component
{
    public int Order { get; set; }
}
