using Raylib_cs;

namespace Vellora.Desktop.Rendering;

/// <summary>
/// One TTF rasterised at one pixel size: the glyphs and their packed atlas image, made on any
/// thread (stb_truetype and the packer need no GL). <see cref="ToFont"/> uploads the atlas on the
/// window's thread and gives the font the same layout raylib's own loader gives it, so
/// <see cref="Raylib.UnloadFont"/> frees it as usual.
/// </summary>
public sealed unsafe class GlyphSheet
{
    /// <summary>Padding around each glyph in the atlas, as raylib's loader uses.</summary>
    public const int Padding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;

    private GlyphSheet(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        Size = size;
        Count = count;
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
    }

    public int Size { get; }
    public int Count { get; }

    /// <summary>Rasterises the code points of the TTF data; null when the data is not a font.</summary>
    public static GlyphSheet? Rasterise(byte[] ttf, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, ttf.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        if (atlas.Data is null || recs is null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }
        return new GlyphSheet(size, codepoints.Length, glyphs, recs, atlas);
    }

    /// <summary>The glyph bitmaps (rows from the top, one byte of coverage per pixel) and metrics, before upload.</summary>
    public ref GlyphInfo Glyph(int i) => ref _glyphs[i];

    /// <summary>Uploads the atlas (needs the window's GL context); the sheet is spent afterwards.</summary>
    public Font ToFont()
    {
        if (_glyphs is null) throw new InvalidOperationException("the glyph sheet was already uploaded");
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = Count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(_atlas),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
        return font;
    }

    /// <summary>Frees a sheet that was never uploaded.</summary>
    public void Discard()
    {
        if (_glyphs is null) return;
        Raylib.UnloadFontData(_glyphs, Count);
        Raylib.MemFree(_recs);
        Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
    }
}
