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
    private readonly List<Texture2D> _pages = new();

    public SpriteAtlas(IReadOnlyList<ArtPiece> pieces)
    {
        var sizes = pieces.Select(p => (p.Picture.Width, p.Picture.Height)).ToList();
        var placed = ShelfPacker.Pack(sizes, PageSize, Padding, out var pages);
        var pixels = pages.Select(p => new byte[p.W * p.H * 4]).ToArray();
        for (var i = 0; i < pieces.Count; i++)
        {
            var (page, x, y) = (placed[i].Page, placed[i].X, placed[i].Y);
            var src = pieces[i].Picture.ToRgba32();
            int w = pieces[i].Picture.Width, h = pieces[i].Picture.Height, pw = pages[page].W;
            for (var row = 0; row < h; row++)
                Buffer.BlockCopy(src, row * w * 4, pixels[page], ((y + row) * pw + x) * 4, w * 4);
        }
        for (var p = 0; p < pages.Count; p++) _pages.Add(Upload(pixels[p], pages[p].W, pages[p].H));
        for (var i = 0; i < pieces.Count; i++)
        {
            var pc = pieces[i];
            var tex = _pages[placed[i].Page];
            _entries[pc.Name] = new AtlasEntry(tex.Id, tex.Width, tex.Height, placed[i].X, placed[i].Y,
                pc.Picture.Width, pc.Picture.Height, pc.Border, pc.Margin, pc.UnitsPerPixel);
        }
    }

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
