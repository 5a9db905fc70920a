using Vellora.Engine;
using Colours = Vellora.Client.Ui.Palette;

namespace Vellora.Desktop.Art;

/// <summary>
/// The client's palette in the painter's colour type: the art paints with the same values the
/// screens tint with, so a colour is changed in one place.
/// </summary>
public static class Palette
{
    public static readonly Rgba Blue = Of(Colours.Blue);
    public static readonly Rgba Yellow = Of(Colours.Yellow);
    public static readonly Rgba Red = Of(Colours.Red);
    public static readonly Rgba Green = Of(Colours.Green);
    public static readonly Rgba Gold = Of(Colours.Gold);
    public static readonly Rgba WarmWhite = Of(Colours.WarmWhite);
    public static readonly Rgba Grid = Of(Colours.Grid);
    public static readonly Rgba Ink = Of(Colours.Ink);

    /// <summary>Seat colours indexed by colour number 0..3.</summary>
    public static readonly Rgba[] Seats = [.. Colours.Seats.Select(Of)];

    public static Rgba Light(Rgba c) => c.Shade(0.55f);

    public static Rgba Of(Color c) => new(c.R, c.G, c.B, c.A);
}
