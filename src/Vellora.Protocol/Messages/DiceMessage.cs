using System.Text.Json.Nodes;
using Vellora.Protocol.Dice;

namespace Vellora.Protocol.Messages;

/// <summary>"RD": the die, with its number in the round ("fn") and the roller's seed ("cs") for the fair-dice check.</summary>
public sealed record DiceMessage(int Die, long? Number, string ClientSeed)
{
    public bool IsDie => Die is >= 1 and <= 6;

    /// <summary>A number that does not read as an integer is none; the seed counts only as a JSON string.</summary>
    public static DiceMessage Read(JsonObject data) => new(
        JRUtility.INT_ParseAndGetValue(data, FairDiceKeys.Die, 0),
        JRUtility.INT_TryParseValue(data, FairDiceKeys.RollNumber, out var n) ? n : (long?)null,
        data[FairDiceKeys.ClientSeed] is JsonValue v && v.TryGetValue<string>(out var seed) ? seed : "");

    public JsonObject ToJson()
    {
        var data = new JsonObject { [FairDiceKeys.Die] = Die };
        if (Number is { } n) data[FairDiceKeys.RollNumber] = n;
        data[FairDiceKeys.ClientSeed] = ClientSeed;
        return data;
    }
}
