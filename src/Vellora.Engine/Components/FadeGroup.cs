namespace Vellora.Engine;

/// <summary>Fades a whole subtree: alphas of nested groups multiply; a non-interactable group blocks taps below it.</summary>
public sealed class FadeGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool Interactable { get; set; } = true;
}
