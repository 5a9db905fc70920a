using Vellora.Engine;

namespace Vellora.Client.Ui;

/// <summary>
/// The game's colours, for the screens and for the desktop's procedural art alike: the four seat
/// colours, gold, the board's white and grid, and the screens' violets, panels and texts.
/// </summary>
public static class Palette
{
    public static readonly Color Blue = Hex("2F80ED");
    public static readonly Color Yellow = Hex("F2C94C");
    public static readonly Color Red = Hex("EB5757");
    public static readonly Color Green = Hex("27AE60");
    public static readonly Color Gold = Hex("F5B700");
    public static readonly Color WarmWhite = Hex("FDFBF7");
    /// <summary>The board's grid lines.</summary>
    public static readonly Color Grid = Hex("C9C4BD");
    /// <summary>The dark of painted details: dice pips, eyes, icon marks.</summary>
    public static readonly Color Ink = Hex("1F1A2E");
    public static readonly Color Text = Hex("FFFFFF");
    public static readonly Color TextDark = Hex("1E1B2E");
    public static readonly Color TextMuted = Hex("C9C3F0");
    public static readonly Color Violet = Hex("4B2A8C");
    public static readonly Color Indigo = Hex("1F1A5C");
    public static readonly Color PanelDark = Hex("2A2266");
    public static readonly Color PanelEdge = Hex("6C5CE7");
    public static readonly Color Shade = new(0.05f, 0.03f, 0.12f, 0.72f);

    /// <summary>Seat colours indexed by colour number 0..3.</summary>
    public static IReadOnlyList<Color> Seats { get; } = [Blue, Yellow, Red, Green];

    /// <summary>A colour from six hexadecimal digits "RRGGBB".</summary>
    public static Color Hex(string rgb) => Color.FromRgba32(
        Convert.ToByte(rgb[..2], 16), Convert.ToByte(rgb[2..4], 16), Convert.ToByte(rgb[4..6], 16));
}
