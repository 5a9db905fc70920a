using System.Text.Json.Nodes;
using Vellora.Protocol.Dice;

namespace Vellora.Protocol.Requests;

/// <summary>
/// "roundSeed": a seated player's own seed for the round ("rs"), sent during the countdown once the
/// commitment was shown; "" for anything that is not a clean seed, as a roller's seed is read.
/// </summary>
public sealed record RoundSeedRequest(string Seed)
{
    // Read as the JSON string itself: the seed must reach E exactly as the client wrote it.
    public static RoundSeedRequest Read(JsonObject data) => new(
        data[FairDiceKeys.RoundSeed] is JsonValue v && v.TryGetValue<string>(out var text) ? FairDice.CleanClientSeed(text) : "");

    public JsonObject ToData() => new() { [FairDiceKeys.RoundSeed] = Seed };
}
