using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>"UC": the user's own balances.</summary>
public sealed record ChipsMessage(double Chips, double BonusChips)
{
    private const string ChipsKey = "chips";
    private const string BonusChipsKey = "bonusChips";

    public static ChipsMessage Read(JsonObject data) => new(
        JRUtility.DOUBLE_ParseAndGetValue(data, ChipsKey, 0),
        JRUtility.DOUBLE_ParseAndGetValue(data, BonusChipsKey, 0));

    public JsonObject ToJson() => new() { [ChipsKey] = Chips, [BonusChipsKey] = BonusChips };
}
