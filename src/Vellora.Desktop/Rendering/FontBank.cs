using System.Diagnostics;
using Raylib_cs;

namespace Vellora.Desktop.Rendering;

/// <summary>
/// A system TTF (found through fontconfig) loaded once at several pixel sizes, regular and bold,
/// with a fixed set of code points; the built-in font when none is found. Text is measured with
/// the largest size so layout does not change with the window.
/// </summary>
public sealed class FontBank : IDisposable
{
    private static readonly int[] Sizes = { 16, 24, 34, 48, 68, 96 };

    private readonly Font[][] _fonts = new Font[2][];
    private readonly Dictionary<int, int> _index = new();
    private readonly float[][] _advance = new float[2][];
    private readonly bool _owned;

    /// <summary>The system's regular and bold TTF (either null when none is found); asks fontconfig, so it may run on any thread.</summary>
    public static (string? Regular, string? Bold) FindFaces(Action<string> log)
    {
        var regular = Find("sans", log);
        return (regular, Find("sans:bold", log) ?? regular);
    }

    public FontBank(Action<string> log) : this(FindFaces(log), log)
    {
    }

    /// <summary>Rasterises and loads the faces found by <see cref="FindFaces"/>; needs the window's GL context.</summary>
    public FontBank((string? Regular, string? Bold) faces, Action<string> log) : this(Rasterise(faces, log), log)
    {
    }

    /// <summary>The faces rasterised at every size, in parallel, before any upload (null sheets: the built-in font).</summary>
    public sealed record Sheets(string? BoldPath, GlyphSheet[][]? Faces);

    /// <summary>Rasterises the regular and bold faces at every size; runs on any thread.</summary>
    public static Sheets Rasterise((string? Regular, string? Bold) faces, Action<string> log)
    {
        var (regular, bold) = faces;
        if (regular is null) return new Sheets(bold, null);
        try
        {
            var files = new[] { File.ReadAllBytes(regular), File.ReadAllBytes(bold ?? regular) };
            var codepoints = Codepoints();
            var sheets = new GlyphSheet?[2 * Sizes.Length];
            Parallel.For(0, sheets.Length, i => sheets[i] = GlyphSheet.Rasterise(files[i / Sizes.Length], Sizes[i % Sizes.Length], codepoints));
            if (Array.IndexOf(sheets, null) < 0)
                return new Sheets(bold, [sheets[..Sizes.Length]!, sheets[Sizes.Length..]!]);
            foreach (var sheet in sheets) sheet?.Discard();
            log($"the fonts {regular} and {bold} could not be read; using the built-in font");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"the font files could not be read ({e.Message}); using the built-in font");
        }
        return new Sheets(null, null);
    }

    /// <summary>Uploads rasterised faces; needs the window's GL context.</summary>
    public FontBank(Sheets sheets, Action<string> log)
    {
        var codepoints = Codepoints();
        for (var i = 0; i < codepoints.Length; i++) _index[codepoints[i]] = i;
        BoldPath = sheets.BoldPath;
        if (sheets.Faces is null)
        {
            log("no TTF font found through fontconfig; using the built-in font");
            var def = Raylib.GetFontDefault();
            _fonts[0] = _fonts[1] = new[] { def };
            _index.Clear();
            for (var i = 0; i < def.GlyphCount; i++) unsafe { _index[def.Glyphs[i].Value] = i; }
        }
        else
        {
            _owned = true;
            for (var b = 0; b < 2; b++)
            {
                _fonts[b] = new Font[Sizes.Length];
                for (var i = 0; i < Sizes.Length; i++)
                {
                    _fonts[b][i] = sheets.Faces[b][i].ToFont();
                    Raylib.SetTextureFilter(_fonts[b][i].Texture, TextureFilter.Bilinear);
                }
            }
        }
        for (var b = 0; b < 2; b++)
        {
            var f = _fonts[b][^1];
            _advance[b] = new float[f.GlyphCount];
            for (var i = 0; i < f.GlyphCount; i++)
                unsafe
                {
                    var g = f.Glyphs[i];
                    _advance[b][i] = (g.AdvanceX > 0 ? g.AdvanceX : f.Recs[i].Width) / f.BaseSize;
                }
        }
    }

    /// <summary>The bold TTF in use, or null with the built-in font.</summary>
    public string? BoldPath { get; }

    /// <summary>Width of a code point, as a fraction of the font size.</summary>
    public float Advance(bool bold, int codepoint) => _advance[bold ? 1 : 0][IndexOf(codepoint)];

    public int IndexOf(int codepoint) =>
        _index.TryGetValue(codepoint, out var i) ? i : _index.TryGetValue('?', out var q) ? q : 0;

    /// <summary>The loaded font whose size best serves text drawn <paramref name="pixelSize"/> pixels high.</summary>
    public Font Pick(bool bold, float pixelSize)
    {
        var set = _fonts[bold ? 1 : 0];
        for (var i = 0; i < set.Length; i++)
            if (set[i].BaseSize >= pixelSize * 0.9f) return set[i];
        return set[^1];
    }

    // Dashes, quotes, bullet, ellipsis, euro, rupee, arrows, minus, star, tick and times.
    private static readonly int[] Punctuation =
        [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20B9, 0x2190, 0x2192, 0x2212, 0x2605, 0x2713, 0x00D7];

    private static int[] Codepoints()
    {
        var cps = new List<int>();
        for (var c = 32; c < 127; c++) cps.Add(c);
        for (var c = 160; c < 384; c++) cps.Add(c); // Latin-1 and Latin Extended-A
        cps.AddRange(Punctuation);
        return cps.Distinct().ToArray();
    }

    private static string? Find(string pattern, Action<string> log)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            return file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log($"fontconfig is not available ({e.Message})");
            return null;
        }
    }

    public void Dispose()
    {
        if (!_owned) return;
        foreach (var set in _fonts.Distinct())
            foreach (var f in set) Raylib.UnloadFont(f);
    }
}
