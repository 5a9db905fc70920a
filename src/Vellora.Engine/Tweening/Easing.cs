/*
 * Turns a tween's progress into an interpolation factor without keeping state; Tween.Advance calls
 * Evaluate and hands the result to Apply.
 */
namespace Vellora.Engine;

/// <summary>The easing formulas: progress 0..1 in, eased progress out (Back curves overshoot).</summary>
public static class Easing
{
    /// <summary>Overshoot of the Back curves.</summary>
    public const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        const float s = BackOvershoot;
        switch (ease)
        {
            case Ease.Linear: return t;
            // The power alone gives 2^-10, about 0.001, at t = 0, so zero is returned exactly.
            case Ease.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InBack: return t * t * ((s + 1f) * t - s);
            case Ease.OutBack:
            {
                float u = t - 1f;
                // At t = 0.5 this gives about 1.088, beyond the target, before settling on 1.
                return 1f + (s + 1f) * u * u * u + s * u * u;
            }
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InQuad: return t * t;
            case Ease.InOutExpo:
                // The halves below miss 0 and 1 by about 0.0005, so both ends return exactly.
                if (t == 0f || t == 1f) return t;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            default: return t;
        }
    }
}
