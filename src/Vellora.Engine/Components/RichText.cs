/*
 * Turns label text with colour tags into coloured runs, positioned pieces or plain text. Parse,
 * ParsePieces and Strip scan from left to right and ask TryTag at each '<' whether a well-formed
 * tag starts there; if so they jump past it, otherwise the '<' stays as text. TryTag passes the
 * value of an opening tag to TryParseColor. Parse and ParsePieces each hold their own copy of the
 * colour stack logic, so a change to one must be made in the other to keep their splits equal.
 * Nothing is kept between calls.
 */
namespace Vellora.Engine;

/// <summary>Reads the &lt;color=…&gt; markup of labels.</summary>
public static class RichText
{
    /// <summary>
    /// Splits the text into runs of one colour. Tags nest; "#RRGGBB" and "#RRGGBBAA" (with or
    /// without "#") are understood; anything that is not a well-formed tag stays as text.
    /// </summary>
    public static void Parse(string text, Color baseColor, List<TextRun> runs)
    {
        // Checked before the text, so a null list throws even when there is nothing to parse. Runs
        // are appended; the list is not cleared first.
        ArgumentNullException.ThrowIfNull(runs);
        if (string.IsNullOrEmpty(text)) return;
        Span<Color> stack = stackalloc Color[16];
        int depth = 0;
        var current = baseColor;
        int i = 0;
        var buffer = new System.Text.StringBuilder();
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out int end, out bool closing, out Color tagColor))
            {
                // Text gathered so far belongs to the old colour, so it is flushed before the
                // colour changes; adjacent tags add no empty run.
                if (buffer.Length > 0) { runs.Add(new TextRun(buffer.ToString(), current)); buffer.Clear(); }
                if (closing)
                {
                    // A closing tag with nothing open leaves the colour alone, but is still
                    // removed from the output.
                    if (depth > 0) current = stack[--depth];
                }
                else
                {
                    if (depth < stack.Length) stack[depth++] = current;
                    // The tag's alpha is scaled by the label's, so a faded label stays faded:
                    // alpha 0.5 with "#FF000080" gives about 0.25. Enclosing tags do not multiply
                    // in.
                    current = tagColor.WithAlpha(tagColor.A * baseColor.A);
                }
                i = end;
                continue;
            }
            buffer.Append(text[i]);
            i++;
        }
        if (buffer.Length > 0) runs.Add(new TextRun(buffer.ToString(), current));
    }

    /// <summary>A stretch of the text in one colour, by position, so reading it makes no new strings.</summary>
    public readonly record struct Piece(int Start, int Length, Color Color);

    /// <summary>
    /// The same split as <see cref="Parse"/> into pieces of the original text: nothing is allocated
    /// once <paramref name="pieces"/> has grown to the text's number of runs.
    /// </summary>
    public static void ParsePieces(string text, Color baseColor, List<Piece> pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        if (string.IsNullOrEmpty(text)) return;
        Span<Color> stack = stackalloc Color[16];
        int depth = 0, start = 0, i = 0;
        var current = baseColor;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out int end, out bool closing, out Color tagColor))
            {
                // For "a<color=red>b</color>" this adds (0, 1) in the base colour, then (12, 1) in
                // red.
                if (i > start) pieces.Add(new Piece(start, i - start, current));
                if (closing)
                {
                    if (depth > 0) current = stack[--depth];
                }
                else
                {
                    if (depth < stack.Length) stack[depth++] = current;
                    current = tagColor.WithAlpha(tagColor.A * baseColor.A);
                }
                // Moving start along with i keeps the tag's own characters out of the next piece.
                i = start = end;
                continue;
            }
            i++;
        }
        if (i > start) pieces.Add(new Piece(start, i - start, current));
    }

    /// <summary>The text with the colour tags removed.</summary>
    public static string Strip(string text)
    {
        // Without a '<' there can be no tag, so the same string is returned uncopied; null becomes
        // "".
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? "";
        var sb = new System.Text.StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out int end, out _, out _)) { i = end; continue; }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// On success, end is the index just past '&gt;'; on failure it stays at start and the caller
    /// treats the '&lt;' as text.
    /// </summary>
    private static bool TryTag(string text, int start, out int end, out bool closing, out Color color)
    {
        end = start;
        closing = false;
        color = Color.White;
        // The nearest '>' ends the candidate. In "1 < 2 <color=red>" the first '<' therefore
        // fails, and the scan reaches the real tag later.
        int close = text.IndexOf('>', start);
        if (close < 0) return false;
        var tag = text.AsSpan(start + 1, close - start - 1);
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            closing = true;
            end = close + 1;
            return true;
        }
        if (!tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)) return false;
        var value = tag[6..].Trim('"');
        if (!TryParseColor(value, out color)) return false;
        end = close + 1;
        return true;
    }

    /// <summary>
    /// Names are tried only when there is no '#'; anything else must be six or eight hex digits.
    /// </summary>
    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.White;
        if (value.StartsWith("#")) value = value[1..];
        else
        {
            // Named colours compared in place: reading markup allocates nothing.
            static bool Is(ReadOnlySpan<char> v, string name) => v.Equals(name, StringComparison.OrdinalIgnoreCase);
            if (Is(value, "white")) { color = Color.White; return true; }
            if (Is(value, "black")) { color = Color.Black; return true; }
            if (Is(value, "red")) { color = new Color(1f, 0f, 0f); return true; }
            if (Is(value, "green")) { color = new Color(0f, 0.5f, 0f); return true; }
            if (Is(value, "blue")) { color = new Color(0f, 0f, 1f); return true; }
            if (Is(value, "yellow")) { color = new Color(1f, 1f, 0f); return true; }
            if (Is(value, "orange")) { color = new Color(1f, 0.65f, 0f); return true; }
        }
        if (value.Length != 6 && value.Length != 8) return false;
        Span<byte> c = stackalloc byte[4];
        // Opaque unless a fourth pair overwrites it: "FF8000" gives 255, 128, 0, 255.
        c[3] = 255;
        for (int k = 0; k < value.Length / 2; k++)
        {
            if (!byte.TryParse(value.Slice(k * 2, 2), System.Globalization.NumberStyles.HexNumber, null, out c[k])) return false;
        }
        color = Color.FromRgba32(c[0], c[1], c[2], c[3]);
        return true;
    }
}
