/*
 * Colour arithmetic for the painting code: colours are parsed from hex, then shaded, mixed or
 * given a new alpha as fresh values, since the struct is immutable. Channels are not clamped,
 * except that Lerp limits its mixing factor.
 */
using System.Globalization;

namespace Vellora.Desktop.Art;

/// <summary>A straight-alpha colour with float channels 0..1, used while painting art.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Needs six digits, as only the low 24 bits are split into bytes: "2F80ED" gives R = 47/255,
    /// about 0.18. Alpha comes from the parameter alone.
    /// </summary>
    public static Rgba Hex(string hex, float alpha = 1f)
    {
        var h = hex.TrimStart('#');
        int v = int.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, alpha);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Mixes towards white (amount &gt; 0) or black (amount &lt; 0).</summary>
    public Rgba Shade(float amount)
    {
        var t = Math.Abs(amount);
        var target = amount > 0 ? 1f : 0f;
        return new Rgba(R + (target - R) * t, G + (target - G) * t, B + (target - B) * t, A);
    }

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
