using System.Globalization;
using System.Text;

namespace Vellora.Server.Sessions;

/// <summary>
/// A display name as the server stores it: no control characters, no invisible formatting
/// characters (zero-width spaces and joiners, direction marks, embeddings, overrides and
/// isolates: a name could otherwise reverse the rest of a line it is shown in, or pass for
/// another), trimmed; and empty when nothing visible is left, so a name of only invisible
/// characters is refused like an empty one.
/// </summary>
public static class NameCleaning
{
    public static string Clean(string typed)
    {
        var kept = new StringBuilder(typed.Length);
        var visible = false;
        foreach (var rune in typed.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            // The direction marks, embeddings, overrides and isolates are all formatting characters.
            if (category is UnicodeCategory.Control or UnicodeCategory.Format) continue;
            kept.Append(rune.ToString());
            visible |= !Rune.IsWhiteSpace(rune) && !IsBlank(rune.Value)
                       && category is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark);
        }
        return visible ? kept.ToString().Trim() : "";
    }

    // Letters and symbols that draw nothing: the Hangul fillers, the blank Braille pattern.
    private static bool IsBlank(int c) => c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800;
}
