namespace Vellora.Engine;

/// <summary>A picture filling the node's rectangle, tinted by its colour, optionally cut by a radial fill.</summary>
public sealed class Image : Component
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Share of the radial fill shown, 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    public bool FillClockwise { get; set; } = true;

    /// <summary>Where the radial fill starts: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Keep the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Takes taps (and blocks them from what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;
}
