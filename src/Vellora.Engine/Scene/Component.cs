namespace Vellora.Engine;

/// <summary>Something attached to a node: a picture, a text, a controller.</summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The node it hangs on.</summary>
    public Node Node { get; internal set; } = null!;

    /// <summary>The world of its node, or null while the node is outside any world.</summary>
    public World? World => Node?.World;

    /// <summary>A disabled component is skipped by the world and the renderer.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            EnabledChanged();
        }
    }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    internal virtual void EnabledChanged() { }

    internal virtual void Attached() { }
}
