namespace Vellora.Desktop.Art;

/// <summary>
/// The shape that tells each colour apart without its hue, for players who cannot rely on it:
/// Blue a circle, Yellow a square, Red a triangle, Green a diamond. Drawn on the tokens, in the
/// yards and on the home columns when the colour-blind marks are on.
/// </summary>
public static class ColourMarks
{
    /// <summary>The art name of a piece's marked variant.</summary>
    public static string Marked(string name) => name + "#marks";

    /// <summary>What the marks are painted in: dark ink that reads on every seat colour and on white.</summary>
    public static Rgba Ink(float alpha = 1f) => Palette.Ink.WithAlpha(alpha);

    public enum Kind { Circle, Square, Triangle, Diamond }

    /// <summary>A round badge for a seat's picture: the seat colour with a white face and the shape in ink.</summary>
    public static Bitmap Badge(int size, int colour)
    {
        var bmp = new Bitmap(size, size);
        float c = size / 2f, s = size / 96f;
        bmp.Fill(Art.Shape.Circle(c, c, c - 1), Ink());
        bmp.Fill(Art.Shape.Circle(c, c, c - 5 * s), Palette.Seats[((colour % 4) + 4) % 4]);
        bmp.Fill(Art.Shape.Circle(c, c, c - 11 * s), Rgba.White);
        bmp.Fill(Shape(colour, c, c, size * 0.5f), Ink(), s);
        return bmp;
    }

    public static Kind For(int colour) => (Kind)(((colour % 4) + 4) % 4);

    /// <summary>The colour's shape, upright, centred on (cx, cy) and about <paramref name="size"/> across.</summary>
    public static Shape Shape(int colour, float cx, float cy, float size)
    {
        var h = size / 2f;
        return For(colour) switch
        {
            Kind.Circle => Art.Shape.Circle(cx, cy, h * 0.9f),
            Kind.Square => Art.Shape.Rect(cx - h * 0.82f, cy - h * 0.82f, h * 1.64f, h * 1.64f),
            // Centred on its centroid, so it sits in the middle like the others.
            Kind.Triangle => Art.Shape.Polygon((cx, cy - h * 1.1f), (cx + h * 1.05f, cy + h * 0.72f), (cx - h * 1.05f, cy + h * 0.72f)),
            _ => Art.Shape.Polygon((cx, cy - h * 1.1f), (cx + h * 0.85f, cy), (cx, cy + h * 1.1f), (cx - h * 0.85f, cy)),
        };
    }
}
