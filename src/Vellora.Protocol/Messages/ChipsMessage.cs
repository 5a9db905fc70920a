/*
 * Reads and writes the two balances through WireNumber under one shared pair of keys, with 0 as
 * the default for either one that is absent.
 */
using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>"UC": the user's own balances.</summary>
public sealed record ChipsMessage(WireNumber Chips, WireNumber BonusChips)
{
    private const string ChipsKey = "chips";
    private const string BonusChipsKey = "bonusChips";

    public static ChipsMessage Read(JsonObject data) => new(
        WireNumber.Read(data, ChipsKey, 0),
        WireNumber.Read(data, BonusChipsKey, 0));

    public JsonObject ToJson() => new() { [ChipsKey] = Chips.ToNode(), [BonusChipsKey] = BonusChips.ToNode() };
}
