using Vellora.Desktop.Art;
using Vellora.Desktop.Audio;
using Vellora.Desktop.Rendering;

namespace Vellora.Desktop.Hosting;

/// <summary>
/// What the window needs made before it can draw (glyph sheets, the painted art packed into atlas
/// pages, the sounds), made on the pool while the window opens. Each part is taken once: taking it
/// lets go of it here, so the painted pictures and pixel buffers are garbage the moment they are
/// uploaded, not kept for the whole game by whoever started the work.
/// </summary>
public sealed class StartupAssets
{
    private Task<FontBank.Sheets>? _glyphs;
    private Task<SpriteAtlas.Pages>? _pages;
    private Task<IReadOnlyDictionary<SoundEffect, byte[]>>? _sounds;

    private StartupAssets(Task<FontBank.Sheets> glyphs, Task<SpriteAtlas.Pages> pages, Task<IReadOnlyDictionary<SoundEffect, byte[]>> sounds)
    {
        _glyphs = glyphs;
        _pages = pages;
        _sounds = sounds;
    }

    /// <param name="artDone">called on the pool when the atlas pages are ready</param>
    public static StartupAssets Begin(Action<string> warn, Action artDone)
    {
        var faces = Task.Run(() => FontBank.FindFaces(warn));
        var glyphs = faces.ContinueWith(f => FontBank.Rasterise(f.Result, warn), TaskScheduler.Default);
        var painting = Task.Run(ArtLibrary.PaintAllButLogo);
        var logo = faces.ContinueWith(f => ArtLibrary.PaintLogo(WordmarkRenderer.Render(f.Result.Bold, "Vellora", 220)), TaskScheduler.Default);
        var pages = Task.WhenAll(painting, logo).ContinueWith(_ =>
        {
            var prepared = SpriteAtlas.Prepare([.. painting.Result, logo.Result]);
            artDone();
            return prepared;
        }, TaskScheduler.Default);
        var sounds = Task.Run(RaylibAudio.Synthesise);
        return new StartupAssets(glyphs, pages, sounds);
    }

    public FontBank.Sheets TakeGlyphs() => Take(ref _glyphs);

    public SpriteAtlas.Pages TakePages() => Take(ref _pages);

    public IReadOnlyDictionary<SoundEffect, byte[]> TakeSounds() => Take(ref _sounds);

    private static T Take<T>(ref Task<T>? task)
    {
        var t = task ?? throw new InvalidOperationException("already taken");
        task = null;
        return t.GetAwaiter().GetResult();
    }
}
