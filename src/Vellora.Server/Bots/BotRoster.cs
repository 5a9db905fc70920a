namespace Vellora.Server.Bots;

/// <summary>The names and built-in avatars ("pp" 0..15) the bots play under.</summary>
public static class BotRoster
{
    public const int AvatarCount = 16;

    public static IReadOnlyList<string> Names { get; } =
    [
        "Aarav", "Mia", "Kabir", "Sofia", "Rohan", "Leila", "Mateo", "Anya",
        "Ishaan", "Zara", "Nikhil", "Elena", "Arjun", "Nora", "Dev", "Lucia",
        "Vihaan", "Amara", "Kiran", "Maya", "Omar", "Priya", "Tariq", "Ines",
        "Rahul", "Yara", "Sami", "Chloe", "Aditya", "Hana", "Vikram", "Lina",
    ];

    /// <summary>The avatar a bot always wears, as the picture text of its account.</summary>
    public static string PictureOf(int index) => (index % AvatarCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
