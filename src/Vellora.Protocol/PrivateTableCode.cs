namespace Vellora.Protocol;

/// <summary>
/// The codes of private tables: six characters from an alphabet without look-alikes (no 0/O, no
/// 1/I), compared without regard to surrounding spaces or letter case.
/// </summary>
public static class PrivateTableCode
{
    public const int Length = 6;
    public const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>The code as it is kept: trimmed, upper case.</summary>
    public static string Normalise(string typed) => typed.Trim().ToUpperInvariant();

    /// <summary>True when the text could be a code at all.</summary>
    public static bool IsWellFormed(string code) => code.Length == Length && code.All(c => Alphabet.Contains(c, StringComparison.Ordinal));
}
