namespace Vellora.Desktop.Art;

/// <summary>The game's colours: the four seat colours (Blue, Yellow, Red, Green), gold, board and backdrop.</summary>
public static class Palette
{
    public static readonly Rgba Blue = Rgba.Hex("2F80ED");
    public static readonly Rgba Yellow = Rgba.Hex("F2C94C");
    public static readonly Rgba Red = Rgba.Hex("EB5757");
    public static readonly Rgba Green = Rgba.Hex("27AE60");
    public static readonly Rgba Gold = Rgba.Hex("F5B700");
    public static readonly Rgba WarmWhite = Rgba.Hex("FDFBF7");
    public static readonly Rgba Grid = Rgba.Hex("C9C4BD");
    public static readonly Rgba Ink = Rgba.Hex("1F1A2E");
    public static readonly Rgba Violet = Rgba.Hex("3A1C71");
    public static readonly Rgba Indigo = Rgba.Hex("1B1F5E");

    /// <summary>Seat colours indexed by colour number 0..3.</summary>
    public static readonly Rgba[] Seats = { Blue, Yellow, Red, Green };

    public static Rgba Light(Rgba c) => c.Shade(0.55f);
}
