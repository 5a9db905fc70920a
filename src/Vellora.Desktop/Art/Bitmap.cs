namespace Vellora.Desktop.Art;

/// <summary>
/// A picture being painted: premultiplied float RGBA, y down. Shapes are filled with exact
/// anti-aliasing from their distance fields; soft edges give shadows and glows.
/// </summary>
public sealed class Bitmap
{
    private readonly float[] _px;

    // Rows this view paints (a band paints only its rows of a shared picture).
    private readonly int _rowFrom, _rowTo;

    public Bitmap(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height;
        _px = new float[width * height * 4];
        _rowTo = height;
    }

    private Bitmap(Bitmap whole, float[] px, int rowFrom, int rowTo)
    {
        Width = whole.Width; Height = whole.Height;
        _px = px;
        _rowFrom = rowFrom;
        _rowTo = rowTo;
    }

    /// <summary>
    /// A view of rows [<paramref name="from"/>, <paramref name="to"/>) that paints into this picture
    /// and nowhere else. Painting is per pixel, so bands painted on several threads with the same
    /// calls give exactly the picture one thread would.
    /// </summary>
    public Bitmap Band(int from, int to) => new(this, _px, Math.Clamp(from, 0, Height), Math.Clamp(to, 0, Height));

    /// <summary>A copy to paint on further.</summary>
    public Bitmap Clone()
    {
        var copy = new Bitmap(Width, Height);
        Array.Copy(_px, copy._px, _px.Length);
        return copy;
    }

    /// <summary>Paints a whole picture in horizontal bands in parallel; <paramref name="paint"/> makes the same calls for every band.</summary>
    public static Bitmap PaintInBands(int width, int height, Action<Bitmap> paint)
    {
        var bmp = new Bitmap(width, height);
        var bands = Math.Clamp(Environment.ProcessorCount, 1, 8);
        var rows = (height + bands - 1) / bands;
        Parallel.For(0, bands, b => paint(bmp.Band(b * rows, (b + 1) * rows)));
        return bmp;
    }

    public int Width { get; }
    public int Height { get; }

    public Rgba this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4; var a = _px[i + 3];
            return a <= 0 ? Rgba.Clear : new Rgba(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
        }
    }

    public void Fill(Shape shape, Rgba color, float softness = 1f) => Fill(shape, (_, _) => color, softness);

    /// <summary>Paints the shape; <paramref name="softness"/> is the edge width in pixels (1 = crisp).</summary>
    public void Fill(Shape shape, Func<float, float, Rgba> paint, float softness = 1f)
    {
        var pad = softness;
        int x0 = Math.Max(0, (int)MathF.Floor(shape.X0 - pad)), y0 = Math.Max(0, (int)MathF.Floor(shape.Y0 - pad));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(shape.X1 + pad)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(shape.Y1 + pad));
        y0 = Math.Max(y0, _rowFrom);
        y1 = Math.Min(y1, _rowTo - 1);
        for (var y = y0; y <= y1; y++)
        {
            var py = y + 0.5f;
            for (var x = x0; x <= x1; x++)
            {
                var px = x + 0.5f;
                var d = shape.Distance(px, py);
                var cover = softness <= 1f ? Math.Clamp(0.5f - d, 0f, 1f) : SmoothCover(d, softness);
                if (cover <= 0f) continue;
                Blend(x, y, paint(px, py), cover);
            }
        }
    }

    /// <summary>Paints another picture over this one at (x, y).</summary>
    public void Blit(Bitmap src, int x, int y)
    {
        for (var row = 0; row < src.Height; row++)
        {
            var ty = y + row;
            if (ty < _rowFrom || ty >= _rowTo) continue;
            for (var col = 0; col < src.Width; col++)
            {
                var tx = x + col;
                if (tx < 0 || tx >= Width) continue;
                var c = src[col, row];
                if (c.A > 0) Blend(tx, ty, c, 1f);
            }
        }
    }

    /// <summary>
    /// Paints through a text stencil scaled by <paramref name="scale"/> at (x, y); a positive
    /// <paramref name="spread"/> thickens it (for outlines and shadows).
    /// </summary>
    public void Stamp(TextMask mask, float x, float y, float scale, Func<float, float, Rgba> paint, int spread)
    {
        int x0 = Math.Max(0, (int)(x - spread)), y0 = Math.Max(0, (int)(y - spread));
        int x1 = Math.Min(Width - 1, (int)(x + mask.Width * scale + spread)), y1 = Math.Min(Height - 1, (int)(y + mask.Height * scale + spread));
        y0 = Math.Max(y0, _rowFrom);
        y1 = Math.Min(y1, _rowTo - 1);
        for (var py = y0; py <= y1; py++)
            for (var px = x0; px <= x1; px++)
            {
                float cover = 0;
                for (var dy = -spread; dy <= spread; dy += Math.Max(1, spread))
                    for (var dx = -spread; dx <= spread; dx += Math.Max(1, spread))
                        cover = MathF.Max(cover, Sample(mask, (px + dx + 0.5f - x) / scale, (py + dy + 0.5f - y) / scale));
                if (cover > 0) Blend(px, py, paint(px + 0.5f, py + 0.5f), cover);
            }
    }

    private static float Sample(TextMask m, float u, float v)
    {
        u -= 0.5f; v -= 0.5f;
        int iu = (int)MathF.Floor(u), iv = (int)MathF.Floor(v);
        float fu = u - iu, fv = v - iv;
        var a = m.At(iu, iv) + (m.At(iu + 1, iv) - m.At(iu, iv)) * fu;
        var b = m.At(iu, iv + 1) + (m.At(iu + 1, iv + 1) - m.At(iu, iv + 1)) * fu;
        return a + (b - a) * fv;
    }

    /// <summary>A soft drop shadow of the shape.</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, float alpha) =>
        Fill(shape.Move(dx, dy), new Rgba(0.05f, 0.02f, 0.12f, alpha), blur);

    public static Func<float, float, Rgba> Vertical(float top, float bottom, Rgba a, Rgba b) =>
        (_, y) => Rgba.Lerp(a, b, (y - top) / MathF.Max(1f, bottom - top));

    public static Func<float, float, Rgba> Radial(float cx, float cy, float r, Rgba inner, Rgba outer) =>
        (x, y) => Rgba.Lerp(inner, outer, MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r);

    /// <summary>Straight-alpha RGBA32 bytes, rows top to bottom.</summary>
    public byte[] ToRgba32()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < bytes.Length; i += 4)
        {
            var a = _px[i + 3];
            if (a <= 0f) continue;
            bytes[i] = ToByte(_px[i] / a);
            bytes[i + 1] = ToByte(_px[i + 1] / a);
            bytes[i + 2] = ToByte(_px[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static float SmoothCover(float d, float softness)
    {
        var t = Math.Clamp(0.5f - d / softness, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private void Blend(int x, int y, Rgba c, float cover)
    {
        var a = c.A * cover;
        if (a <= 0f) return;
        var i = (y * Width + x) * 4; var k = 1f - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }
}
