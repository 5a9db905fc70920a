namespace Vellora.Protocol;

/// <summary>The fixed chat of a table: players pick one of these, there is no free text.</summary>
public static class QuickChat
{
    public static IReadOnlyList<string> Messages { get; } =
    [
        "Hello",
        "Good Luck!",
        "Thank You",
        "Haha!",
        "Oops",
        "Yeah!",
        "Good Game",
        "Lucky",
        "Fast Please",
        "Well Played",
        "Please Don't Kill",
    ];

    public static bool IsQuickMessage(string? text) => text is not null && Messages.Contains(text);
}
