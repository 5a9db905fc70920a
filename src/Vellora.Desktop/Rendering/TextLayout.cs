using Vellora.Engine;

namespace Vellora.Desktop.Rendering;

/// <summary>
/// Breaks coloured text runs into lines (at line breaks and, when wrapping, at spaces, or inside
/// a word too long for the box) and places each character on its line. Units are canvas units.
/// </summary>
public sealed class TextLayout
{
    public readonly record struct Glyph(int Codepoint, float X, int Line, Color Color);

    public enum HAlign { Left, Center, Right }

    private TextLayout(Glyph[] glyphs, float[] lineWidths)
    {
        Glyphs = glyphs;
        LineWidths = lineWidths;
    }

    public Glyph[] Glyphs { get; }
    public float[] LineWidths { get; }
    public int LineCount => LineWidths.Length;
    public float Width => LineWidths.Length == 0 ? 0 : LineWidths.Max();

    /// <param name="advance">width of a code point in canvas units at the wanted size</param>
    /// <param name="maxWidth">the box width; lines wrap at it when <paramref name="wrap"/> is set</param>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, Func<int, float> advance, float maxWidth, bool wrap, HAlign align)
    {
        var lines = new List<List<(int Cp, Color Color, float W)>> { new() };
        var lineWidth = 0f;
        var lastSpace = -1;
        foreach (var run in runs)
        {
            var s = run.Text;
            for (var i = 0; i < s.Length; i++)
            {
                int cp = s[i];
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
                if (cp == '\r') continue;
                if (cp == '\t') cp = ' ';
                var line = lines[^1];
                if (cp == '\n')
                {
                    lines.Add(new()); lineWidth = 0; lastSpace = -1;
                    continue;
                }
                var w = advance(cp);
                if (wrap && maxWidth > 0 && line.Count > 0 && lineWidth + w > maxWidth && cp != ' ')
                {
                    var next = new List<(int, Color, float)>();
                    if (lastSpace >= 0)
                    {
                        next.AddRange(line.Skip(lastSpace + 1));
                        line.RemoveRange(lastSpace, line.Count - lastSpace);
                    }
                    lines.Add(next);
                    line = next;
                    lineWidth = 0;
                    foreach (var g in next) lineWidth += g.Item3;
                    lastSpace = -1;
                }
                if (cp == ' ') lastSpace = line.Count;
                line.Add((cp, run.Color, w));
                lineWidth += w;
            }
        }

        var glyphs = new List<Glyph>();
        var widths = new float[lines.Count];
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var end = line.Count;
            while (end > 0 && line[end - 1].Cp == ' ') end--; // trailing spaces take no room
            var width = 0f;
            for (var i = 0; i < end; i++) width += line[i].W;
            widths[l] = width;
            var x = align switch
            {
                HAlign.Center => (maxWidth - width) / 2f,
                HAlign.Right => maxWidth - width,
                _ => 0f,
            };
            for (var i = 0; i < end; i++)
            {
                if (line[i].Cp != ' ') glyphs.Add(new Glyph(line[i].Cp, x, l, line[i].Color));
                x += line[i].W;
            }
        }
        return new TextLayout(glyphs.ToArray(), widths);
    }
}
