/*
 * Paints square die pictures, with the drawing done in Face: a shadow, a lower edge, the face
 * itself, then pips or a star, each layer covering the one before. RollFrame only picks arguments
 * for Face: frames 0 to 5 show 3, 1, 5, 3, 1, 5, turned 25 degrees plus 60 per frame. Pips is the
 * shared layout that Face reads through Value.
 */
namespace Vellora.Desktop.Art;

/// <summary>Dice faces: a white rounded cube face with dark pips; roll frames tumble and blur.</summary>
public static class DiceArt
{
    /// <summary>
    /// Row n holds face n + 1, as offsets from the face centre that Face scales by half * 0.52.
    /// </summary>
    private static readonly (float X, float Y)[][] Pips =
    {
        new[] { (0f, 0f) },
        new[] { (-1f, -1f), (1f, 1f) },
        new[] { (-1f, -1f), (0f, 0f), (1f, 1f) },
        new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) },
        new[] { (-1f, -1f), (1f, -1f), (0f, 0f), (-1f, 1f), (1f, 1f) },
        new[] { (-1f, -1f), (1f, -1f), (-1f, 0f), (1f, 0f), (-1f, 1f), (1f, 1f) },
    };

    /// <summary>Face 1..6, or 0 for the idle face (a star instead of pips).</summary>
    public static Bitmap Face(int size, int value, float turnDegrees = 0f, float blur = 1f)
    {
        var bmp = new Bitmap(size, size);
        float s = size, cx = s / 2f, cy = s / 2f, half = s * 0.36f;
        var face = Shape.RoundRect(cx - half, cy - half, half * 2, half * 2, s * 0.14f).Rotate(cx, cy, turnDegrees);
        bmp.Shadow(face, 0, s * 0.04f, s * 0.1f, 0.45f);
        // Moved after the turn, so this edge shows at the bottom whatever the angle.
        bmp.Fill(face.Move(0, s * 0.025f), Rgba.Hex("B9B3C6"), blur);
        bmp.Fill(face, Bitmap.Vertical(cy - half, cy + half, Rgba.White, Rgba.Hex("ECE8F2")), blur);
        if (value is >= 1 and <= 6)
        {
            var pip = Value(value);
            foreach (var (px, py) in pip)
            {
                var dot = Shape.Circle(cx + px * half * 0.52f, cy + py * half * 0.52f, s * (value == 1 ? 0.1f : 0.075f))
                    .Rotate(cx, cy, turnDegrees);
                bmp.Fill(dot, value == 1 ? Palette.Red.Shade(-0.1f) : Palette.Ink, blur);
            }
        }
        else
        {
            bmp.Fill(Shape.Star(cx, cy, half * 0.62f, half * 0.28f, 5, turnDegrees), Palette.Gold, blur);
        }
        return bmp;
    }

    /// <summary>
    /// Needs 1 to 6, which Face checks first; it returns the shared array itself, so callers must
    /// only read it.
    /// </summary>
    public static (float X, float Y)[] Value(int value) => Pips[value - 1];

    /// <summary>Roll frame 0..5: a tumbling face, turned and motion-blurred.</summary>
    public static Bitmap RollFrame(int size, int frame) =>
        Face(size, (frame * 4 + 2) % 6 + 1, frame * 60f + 25f, size * 0.035f);
}
