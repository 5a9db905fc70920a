using System.Security.Cryptography;

namespace Vellora.Server.Storage;

/// <summary>
/// Names for new guests: a short word and four digits, at most eight characters, so the lobby
/// shows them whole and two guests differ from the first letters on.
/// </summary>
public static class GuestNames
{
    public const int MaxLength = 8;

    private static readonly string[] Words =
    [
        "Ace", "Bee", "Cub", "Dart", "Elk", "Fox", "Gem", "Hawk", "Ivy", "Jay", "Kite", "Lark",
        "Moss", "Nova", "Owl", "Pip", "Quip", "Ray", "Sky", "Tig", "Uno", "Vale", "Wren", "Yak", "Zest",
    ];

    public static string Next() =>
        Words[RandomNumberGenerator.GetInt32(Words.Length)] + RandomNumberGenerator.GetInt32(1000, 10000).ToString("D4");

    public static IReadOnlyList<string> AllWords => Words;
}
