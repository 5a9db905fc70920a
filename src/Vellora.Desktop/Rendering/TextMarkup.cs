/*
 * Turns marked-up text into runs of one colour each. Parse scans the text once, gathering plain
 * characters in a buffer and keeping the open colours on a stack, so closing a tag brings back the
 * colour around it. A colour tag that TryColor accepts ends the current run; whatever is not
 * recognised stays in the buffer as text.
 */
namespace Vellora.Desktop.Rendering;

/// <summary>
/// Splits label text with &lt;color=#RRGGBB&gt;…&lt;/color&gt; (also #RRGGBBAA, #RGB and a few colour
/// names) and &lt;b&gt;…&lt;/b&gt; into runs. Unknown or broken tags are shown as plain text.
/// </summary>
public static class TextMarkup
{
    /// <summary>
    /// Rgba is packed as 0xRRGGBBAA, and null means no colour tag was open.
    /// </summary>
    public readonly record struct Run(string Text, uint? Rgba);

    private static readonly Dictionary<string, uint> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = 0xFFFFFFFF, ["black"] = 0x000000FF, ["red"] = 0xFF0000FF, ["green"] = 0x00FF00FF,
        ["blue"] = 0x0000FFFF, ["yellow"] = 0xFFFF00FF, ["orange"] = 0xFFA500FF, ["grey"] = 0x808080FF,
        ["gray"] = 0x808080FF, ["cyan"] = 0x00FFFFFF, ["magenta"] = 0xFF00FFFF,
    };

    public static List<Run> Parse(string text)
    {
        var runs = new List<Run>();
        var colors = new Stack<uint>();
        var sb = new System.Text.StringBuilder();
        void Flush()
        {
            // Adjacent tags leave the buffer empty and must not produce empty runs.
            if (sb.Length == 0) return;
            runs.Add(new Run(sb.ToString(), colors.Count > 0 ? colors.Peek() : null));
            sb.Clear();
        }
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // Without a closing bracket IndexOf gives -1, and the '<' is appended below like
                // any other character.
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1).Trim();
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..].Trim().Trim('"'), out var c))
                    {
                        Flush(); colors.Push(c); i = close + 1; continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0)
                    {
                        // Flush has to come before Pop, since it reads the top of the stack to
                        // colour the text gathered so far.
                        Flush(); colors.Pop(); i = close + 1; continue;
                    }
                    // These tags are dropped without ending the run, and only in lower case; "<B>"
                    // stays visible.
                    if (tag is "b" or "/b" or "i" or "/i")
                    {
                        i = close + 1; continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    public static bool TryColor(string s, out uint rgba)
    {
        rgba = 0;
        if (Names.TryGetValue(s, out rgba)) return true;
        if (!s.StartsWith('#')) return false;
        var h = s[1..];
        // "#F80" doubles to FF8800, then gets an opaque alpha: 0xFF8800FF.
        if (h.Length == 3) h = string.Concat(h.Select(ch => $"{ch}{ch}"));
        if (h.Length == 6) h += "FF";
        return h.Length == 8 && uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out rgba);
    }
}
