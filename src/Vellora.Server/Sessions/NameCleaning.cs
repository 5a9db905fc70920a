namespace Vellora.Server.Sessions;

/// <summary>
/// A display name as the server stores it: no control characters, no characters that change the
/// direction of the text around them (a name could otherwise reverse the rest of a line it is
/// shown in), trimmed.
/// </summary>
public static class NameCleaning
{
    public static string Clean(string typed) =>
        new string(typed.Where(c => !char.IsControl(c) && !IsDirectionOverride(c)).ToArray()).Trim();

    /// <summary>The embeddings and overrides (U+202A–U+202E) and the isolates (U+2066–U+2069).</summary>
    public static bool IsDirectionOverride(char c) => c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';
}
