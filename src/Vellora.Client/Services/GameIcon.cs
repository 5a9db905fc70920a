/*
 * Computes the icon pixel by pixel into an RGBA buffer and hands it to the engine as a sprite, so
 * no image file is needed.
 */
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Services;

/// <summary>The game's icon, drawn in code: a rounded tile split into the four Ludo colours.</summary>
public static class GameIcon
{
    public const int Size = 128;

    public static Sprite Create()
    {
        var rgba = new byte[Size * Size * 4];
        Color[] quarters = [Palette.Red, Palette.Green, Palette.Blue, Palette.Yellow];
        const float radius = 26f;
        float half = Size / 2f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Sampling at pixel centres keeps the tile symmetric about 64.
                float px = x + 0.5f, py = y + 0.5f;
                // Distance outside the rounded corner, for a soft edge.
                float dx = Math.Max(Math.Abs(px - half) - (half - radius), 0);
                float dy = Math.Max(Math.Abs(py - half) - (half - radius), 0);
                // Becomes the alpha. Pixel (0, 0) has dx = dy = 25.5, a distance of about 36.1, so
                // it clamps to 0; pixel (0, 64) has distance 25.5 and gets 1.
                float edge = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);

                // Row half adds 2 and column half adds 1: pixel (100, 10) gives 1, green.
                int quarter = (py < half ? 0 : 2) + (px < half ? 0 : 1);
                Color c = quarters[quarter];
                float r = MathF.Sqrt((px - half) * (px - half) + (py - half) * (py - half));
                if (r < 30f)
                    c = Palette.WarmWhite;
                else if (r < 36f)
                    c = Palette.Gold;

                int i = (y * Size + x) * 4;
                rgba[i] = Color.ToByte(c.R);
                rgba[i + 1] = Color.ToByte(c.G);
                rgba[i + 2] = Color.ToByte(c.B);
                rgba[i + 3] = Color.ToByte(edge);
            }
        }
        return Sprite.FromPixels("icon/game", Size, Size, rgba);
    }
}
