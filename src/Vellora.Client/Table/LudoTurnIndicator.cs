/*
 * Blends the image between the first two colours by game time, so indicators with the same
 * settings pulse in step.
 */
using Vellora.Engine;

namespace Vellora.Client.Table;

/// <summary>Pulses an indicator image between two colours.</summary>
public sealed class LudoTurnIndicator : Behaviour
{
    public Image indicateImg = null!;
    public Color[] clrIndicators = { new(1, 1, 1, 1), new(1, 1, 1, 0.2f) };
    public float pingPongSpeed = 0.3f;

    protected override void Update()
    {
        if (indicateImg == null || clrIndicators.Length < 2)
        {
            return;
        }
        indicateImg.Color = ColourAt(Time.GameTime);
    }

    /// <summary>The colour at game time <paramref name="t"/>.</summary>
    public Color ColourAt(double t)
    {
        var speed = pingPongSpeed;
        // A triangle wave: with speed 0.3, p climbs from 0 to 0.3 and returns within 0.6 seconds,
        // so the default alpha only falls from 1 to 0.76.
        var p = (float)(speed - Math.Abs((t % (2 * speed)) - speed));
        p = Math.Clamp(p, 0f, 1f);
        var a = clrIndicators[0];
        var b = clrIndicators[1];
        return new Color(a.R + (b.R - a.R) * p, a.G + (b.G - a.G) * p, a.B + (b.B - a.B) * p, a.A + (b.A - a.A) * p);
    }
}
