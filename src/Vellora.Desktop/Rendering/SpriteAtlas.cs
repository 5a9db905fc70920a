using Raylib_cs;
using Vellora.Desktop.Art;

namespace Vellora.Desktop.Rendering;

/// <summary>
/// Uploads the painted art as a few mip-mapped atlas pages and finds pictures by sprite name.
/// "flag/xx" for a country without a picture falls back to the generic flag.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    private const int PageSize = 2048;
    private const int Padding = 6;

    private readonly Dictionary<string, AtlasEntry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AtlasEntry> _marked = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _pages = new();

    /// <summary>Atlas pages composed and mip-mapped in memory, ready to upload; made on any thread.</summary>
    /// <remarks>Holds only the pixels to upload and where each piece went, not the painted pictures.</remarks>
    public sealed record Pages(IReadOnlyList<MipChain> Levels, IReadOnlyList<(string Name, int Page, int X, int Y, int W, int H, int Border, int Margin, float UnitsPerPixel)> Entries);

    public SpriteAtlas(IReadOnlyList<ArtPiece> pieces) : this(Prepare(pieces))
    {
    }

    /// <summary>Packs the pieces into pages and makes each page's mip levels: all the work but the upload.</summary>
    public static Pages Prepare(IReadOnlyList<ArtPiece> pieces)
    {
        var sizes = pieces.Select(p => (p.Picture.Width, p.Picture.Height)).ToList();
        var placed = ShelfPacker.Pack(sizes, PageSize, Padding, out var pages);
        var pixels = pages.Select(p => new byte[p.W * p.H * 4]).ToArray();
        Parallel.For(0, pieces.Count, i =>
        {
            var (page, x, y) = (placed[i].Page, placed[i].X, placed[i].Y);
            var src = pieces[i].Picture.ToRgba32();
            int w = pieces[i].Picture.Width, h = pieces[i].Picture.Height, pw = pages[page].W;
            for (var row = 0; row < h; row++)
                Buffer.BlockCopy(src, row * w * 4, pixels[page], ((y + row) * pw + x) * 4, w * 4);
        });
        var levels = new MipChain[pages.Count];
        Parallel.For(0, pages.Count, p => levels[p] = MipChain.Build(pixels[p], pages[p].W, pages[p].H));
        return new Pages(levels, pieces.Select((pc, i) => (pc.Name, placed[i].Page, placed[i].X, placed[i].Y,
            pc.Picture.Width, pc.Picture.Height, pc.Border, pc.Margin, pc.UnitsPerPixel)).ToList());
    }

    /// <summary>Uploads prepared pages; needs the window's GL context.</summary>
    public SpriteAtlas(Pages prepared)
    {
        foreach (var chain in prepared.Levels) _pages.Add(chain.Upload());
        foreach (var (name, page, x, y, w, h, border, margin, upp) in prepared.Entries)
        {
            var tex = _pages[page];
            _entries[name] = new AtlasEntry(tex.Id, tex.Width, tex.Height, x, y, w, h, border, margin, upp);
        }
        // Marked variants by the plain name, so the look-up per frame makes no new name.
        foreach (var (name, entry) in _entries)
            if (name.EndsWith(ColourMarks.Marked(""), StringComparison.Ordinal))
                _marked[name[..^ColourMarks.Marked("").Length]] = entry;
    }

    /// <summary>The picture for a sprite name, its colour-blind variant when <paramref name="marked"/> and there is one.</summary>
    public bool TryGet(string? name, out AtlasEntry entry, bool marked) =>
        marked && name is not null && _marked.TryGetValue(name, out entry) || TryGet(name, out entry);

    public bool TryGet(string? name, out AtlasEntry entry)
    {
        entry = default;
        if (string.IsNullOrEmpty(name)) return false;
        if (_entries.TryGetValue(name, out entry)) return true;
        if (name.StartsWith("flag/", StringComparison.Ordinal))
        {
            var lower = "flag/" + name[5..].ToLowerInvariant();
            if (_entries.TryGetValue(lower, out entry)) return true;
            return _entries.TryGetValue("flag/" + FlagArt.Generic, out entry);
        }
        return false;
    }

    public AtlasEntry White => _entries["ui/white"];

    /// <summary>A white rounded rectangle nine-slice without shadow, for pictures that have no art.</summary>
    public AtlasEntry Rounded => _entries[UiArt.RoundedName];

    public AtlasEntry Disc => _entries["ui/round"];

    public static unsafe Texture2D Upload(byte[] rgba, int w, int h, bool mipmaps = true)
    {
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            if (mipmaps)
            {
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            }
            else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }

    public void Dispose()
    {
        foreach (var t in _pages) Raylib.UnloadTexture(t);
        _pages.Clear();
    }
}
