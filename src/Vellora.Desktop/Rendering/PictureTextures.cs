using Raylib_cs;
using Vellora.Engine;

namespace Vellora.Desktop.Rendering;

/// <summary>
/// Textures of decoded pictures (sprites that carry pixels), made on first draw and released
/// when a picture has not been drawn for a while.
/// </summary>
public sealed class PictureTextures : IDisposable
{
    private const int KeepFrames = 600;
    private readonly Dictionary<Sprite, (Texture2D Texture, long LastFrame)> _cache = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _stale = new();
    private long _frame;

    public Texture2D Get(Sprite sprite)
    {
        if (_cache.TryGetValue(sprite, out var e))
        {
            _cache[sprite] = (e.Texture, _frame);
            return e.Texture;
        }
        var tex = SpriteAtlas.Upload(sprite.Pixels!, sprite.Width, sprite.Height);
        _cache[sprite] = (tex, _frame);
        return tex;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var (s, e) in _cache)
            if (_frame - e.LastFrame > KeepFrames) _stale.Add(s);
        foreach (var s in _stale)
        {
            Raylib.UnloadTexture(_cache[s].Texture);
            _cache.Remove(s);
        }
    }

    public void Dispose()
    {
        foreach (var e in _cache.Values) Raylib.UnloadTexture(e.Texture);
        _cache.Clear();
    }
}
