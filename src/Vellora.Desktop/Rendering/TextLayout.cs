using Vellora.Engine;

namespace Vellora.Desktop.Rendering;

/// <summary>
/// Breaks coloured text into lines (at line breaks and, when wrapping, at spaces, or inside a
/// word too long for the box) and places each character on its line. Units are canvas units.
/// A layout is rebuilt in place: once its buffers have grown to a text's size, laying out
/// another text allocates nothing.
/// </summary>
public sealed class TextLayout
{
    public readonly record struct Glyph(int Codepoint, float X, int Line, Color Color);

    public enum HAlign { Left, Center, Right }

    /// <summary>Width of a code point in canvas units at the wanted size.</summary>
    public interface IAdvance
    {
        float Of(int codepoint);
    }

    // A character dropped where a wrapped line broke at a space.
    private const int Dropped = -1;

    private Glyph[] _glyphs = new Glyph[16];
    private int _glyphCount;
    private float[] _lineWidths = new float[4];
    private int _lineCount;
    private (int Cp, Color Color, float W)[] _chars = new (int, Color, float)[16];
    private int[] _lineStarts = new int[4];
    private readonly List<RichText.Piece> _pieces = new();

    public ReadOnlySpan<Glyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);
    public float[] LineWidths => _lineWidths[.._lineCount];
    public int LineCount => _lineCount;
    public float Width { get; private set; }

    /// <summary>A new layout of text runs (tests and one-off uses; the painter rebuilds its own).</summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, Func<int, float> advance, float maxWidth, bool wrap, HAlign align)
    {
        var layout = new TextLayout();
        var text = string.Concat(runs.Select(r => r.Text));
        var pieces = new List<RichText.Piece>();
        var at = 0;
        foreach (var r in runs)
        {
            pieces.Add(new RichText.Piece(at, r.Text.Length, r.Color));
            at += r.Text.Length;
        }
        layout.Lay(text, pieces, new FuncAdvance(advance), maxWidth, wrap, align);
        return layout;
    }

    private readonly struct FuncAdvance(Func<int, float> f) : IAdvance
    {
        public float Of(int codepoint) => f(codepoint);
    }

    /// <summary>Lays out label text with its colour markup read against <paramref name="baseColor"/>.</summary>
    public void Rebuild<TAdvance>(string text, Color baseColor, TAdvance advance, float maxWidth, bool wrap, HAlign align)
        where TAdvance : struct, IAdvance
    {
        _pieces.Clear();
        RichText.ParsePieces(text, baseColor, _pieces);
        Lay(text, _pieces, advance, maxWidth, wrap, align);
    }

    private void Lay<TAdvance>(string s, List<RichText.Piece> pieces, TAdvance advance, float maxWidth, bool wrap, HAlign align)
        where TAdvance : struct, IAdvance
    {
        var n = 0;
        _lineCount = 0;
        AddLine(0);
        var lineWidth = 0f;
        var lastSpace = -1;
        foreach (var piece in pieces)
        {
            for (var i = piece.Start; i < piece.Start + piece.Length; i++)
            {
                int cp = s[i];
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
                if (cp == '\r') continue;
                if (cp == '\t') cp = ' ';
                if (cp == '\n')
                {
                    AddLine(n);
                    lineWidth = 0;
                    lastSpace = -1;
                    continue;
                }
                var w = advance.Of(cp);
                if (wrap && maxWidth > 0 && n > _lineStarts[_lineCount - 1] && lineWidth + w > maxWidth && cp != ' ')
                {
                    // Break at the last space of the line (which goes), or here inside a long word.
                    lineWidth = 0;
                    if (lastSpace >= 0)
                    {
                        _chars[lastSpace] = (Dropped, default, 0f);
                        AddLine(lastSpace + 1);
                        for (var k = lastSpace + 1; k < n; k++) lineWidth += _chars[k].W;
                    }
                    else
                    {
                        AddLine(n);
                    }
                    lastSpace = -1;
                }
                if (cp == ' ') lastSpace = n;
                if (n == _chars.Length) Array.Resize(ref _chars, n * 2);
                _chars[n++] = (cp, piece.Color, w);
                lineWidth += w;
            }
        }

        _glyphCount = 0;
        Width = 0;
        for (var l = 0; l < _lineCount; l++)
        {
            int start = _lineStarts[l], end = l + 1 < _lineCount ? _lineStarts[l + 1] : n;
            // Trailing spaces (and a dropped break) take no room.
            while (end > start && _chars[end - 1].Cp is ' ' or Dropped) end--;
            var width = 0f;
            for (var i = start; i < end; i++) width += _chars[i].W;
            _lineWidths[l] = width;
            Width = MathF.Max(Width, width);
            var x = align switch
            {
                HAlign.Center => (maxWidth - width) / 2f,
                HAlign.Right => maxWidth - width,
                _ => 0f,
            };
            for (var i = start; i < end; i++)
            {
                var (cp, color, w) = _chars[i];
                if (cp is not (' ' or Dropped))
                {
                    if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphCount * 2);
                    _glyphs[_glyphCount++] = new Glyph(cp, x, l, color);
                }
                x += w;
            }
        }
    }

    private void AddLine(int start)
    {
        if (_lineCount == _lineStarts.Length)
        {
            Array.Resize(ref _lineStarts, _lineCount * 2);
            Array.Resize(ref _lineWidths, _lineCount * 2);
        }
        _lineStarts[_lineCount++] = start;
    }
}
