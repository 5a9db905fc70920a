namespace Vellora.Engine;

/// <summary>
/// Which node holds the keyboard focus (a button or a text input), and whether its ring shows:
/// keyboard moves show it, a pointer press hides it. The renderer draws the ring from here.
/// </summary>
public sealed class KeyFocus
{
    public Node? Current { get; private set; }

    /// <summary>True once the keyboard moved the focus, until the pointer takes over.</summary>
    public bool RingVisible { get; set; }

    /// <summary>The focused text input, if the focus is on one.</summary>
    public TextInput? Input => Current?.GetComponent<TextInput>() is { Enabled: true } t ? t : null;

    /// <summary>The focused button, if the focus is on one.</summary>
    public Button? Button => Current?.GetComponent<Button>() is { Enabled: true } b ? b : null;

    public void Set(Node? node)
    {
        if (ReferenceEquals(node, Current)) return;
        if (Current?.GetComponent<TextInput>() is { } old) old.IsFocused = false;
        Current = node;
        if (node?.GetComponent<TextInput>() is { } input) input.IsFocused = true;
    }
}
