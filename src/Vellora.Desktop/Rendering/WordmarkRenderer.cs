using Raylib_cs;
using Vellora.Desktop.Art;

namespace Vellora.Desktop.Rendering;

/// <summary>
/// Renders a word with the bold system font at a large size into a coverage mask for the logo.
/// Pure rasterising (no GL), so it runs while the window starts.
/// </summary>
public static class WordmarkRenderer
{
    /// <summary>The mask of <paramref name="text"/>, or null without a readable font.</summary>
    public static unsafe TextMask? Render(string? fontPath, string text, int size)
    {
        if (fontPath is null || text.Length == 0) return null;
        byte[] ttf;
        try
        {
            ttf = File.ReadAllBytes(fontPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var codepoints = text.Select(c => (int)c).ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, ttf.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        try
        {
            var spacing = size * 0.02f;
            // Pen positions first: the mask is as wide as the advances and as high as the size.
            var pen = new float[codepoints.Length];
            var x = 0f;
            for (var i = 0; i < codepoints.Length; i++)
            {
                pen[i] = x;
                var g = glyphs[i];
                x += (g.AdvanceX > 0 ? g.AdvanceX : g.Image.Width) + (i + 1 < codepoints.Length ? spacing : 0);
            }
            int w = (int)MathF.Ceiling(x), h = size;
            if (w <= 0) return null;
            var cover = new byte[w * h];
            for (var i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                var px = (byte*)g.Image.Data;
                if (px is null) continue;
                int ox = (int)MathF.Round(pen[i]) + g.OffsetX, oy = g.OffsetY;
                for (var row = 0; row < g.Image.Height; row++)
                {
                    var ty = oy + row;
                    if (ty < 0 || ty >= h) continue;
                    for (var col = 0; col < g.Image.Width; col++)
                    {
                        var tx = ox + col;
                        if (tx < 0 || tx >= w) continue;
                        var a = px[row * g.Image.Width + col];
                        if (a > cover[ty * w + tx]) cover[ty * w + tx] = a;
                    }
                }
            }
            return new TextMask(w, h, cover);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
