namespace Vellora.Engine;

/// <summary>Easing curves for tweens.</summary>
public enum Ease
{
    Linear,
    InExpo,
    OutExpo,
    InBack,
    OutBack,
    InOutQuad,
    OutQuad,
    InQuad,
    InOutExpo,
}
