using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>"collectBonus" answered: the free coins added ("bonus").</summary>
public sealed record CollectBonusMessage(string? BonusText)
{
    private const string BonusKey = "bonus";

    /// <summary>The bonus as its JSON text, shown as it came; null when the answer names none.</summary>
    public static CollectBonusMessage Read(JsonObject data) =>
        new(data.TryGetPropertyValue(BonusKey, out var bonus) ? JsonText.Print(bonus) : null);

    public static JsonObject ToJson(long bonus) => new() { [BonusKey] = bonus };
}
