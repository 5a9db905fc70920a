using System.Numerics;

namespace Vellora.Engine;

/// <summary>
/// A picture. Named art carries only a name (and optionally a size) and is drawn by the desktop;
/// a decoded picture also carries RGBA32 pixels, rows from the top, four bytes per pixel.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width = 0, int height = 0)
    {
        Name = name ?? "";
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA32 pixels, rows from the top; null for named art.</summary>
    public byte[]? Pixels { get; private init; }

    /// <summary>Pivot in normalised picture coordinates (centre by default).</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    public float PixelsPerUnit { get; init; } = 100f;

    public bool HasPixels => Pixels is not null;

    /// <summary>A sprite over the given RGBA32 pixels (width × height × 4 bytes).</summary>
    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}", nameof(rgba));
        return new Sprite(name, width, height) { Pixels = rgba };
    }

    /// <summary>The pixel at column x, row y, as a colour; edges clamp.</summary>
    public Color GetPixel(int x, int y)
    {
        if (Pixels is null || Width == 0 || Height == 0) return Color.Clear;
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromRgba32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>
    /// A new sprite of the target size; pixel (j, i) is this picture sampled bilinearly at
    /// (j / targetWidth, i / targetHeight), with texel corners at integer coordinates and
    /// clamped edges. Named art just gets the new size.
    /// </summary>
    public Sprite Scaled(int targetWidth, int targetHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetHeight);
        if (Pixels is null || Width == 0 || Height == 0)
            return new Sprite(Name, targetWidth, targetHeight) { Pivot = Pivot, PixelsPerUnit = PixelsPerUnit };

        var src = Pixels;
        var dst = new byte[targetWidth * targetHeight * 4];
        for (int i = 0; i < targetHeight; i++)
        {
            float y = (float)i / targetHeight * Height;
            int y0 = Math.Min((int)y, Height - 1);
            int y1 = Math.Min(y0 + 1, Height - 1);
            float fy = y - y0;
            for (int j = 0; j < targetWidth; j++)
            {
                float x = (float)j / targetWidth * Width;
                int x0 = Math.Min((int)x, Width - 1);
                int x1 = Math.Min(x0 + 1, Width - 1);
                float fx = x - x0;
                int a = (y0 * Width + x0) * 4, b = (y0 * Width + x1) * 4;
                int c = (y1 * Width + x0) * 4, d = (y1 * Width + x1) * 4;
                int o = (i * targetWidth + j) * 4;
                for (int k = 0; k < 4; k++)
                {
                    float top = src[a + k] + (src[b + k] - src[a + k]) * fx;
                    float bottom = src[c + k] + (src[d + k] - src[c + k]) * fx;
                    dst[o + k] = (byte)Math.Clamp(MathF.Round(top + (bottom - top) * fy), 0f, 255f);
                }
            }
        }
        return new Sprite(Name, targetWidth, targetHeight) { Pixels = dst, Pivot = Pivot, PixelsPerUnit = PixelsPerUnit };
    }

    public override string ToString() => $"Sprite({Name}, {Width}x{Height})";
}
