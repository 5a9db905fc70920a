using System.Text.Json.Nodes;
using Vellora.Protocol.Dice;

namespace Vellora.Protocol.Requests;

/// <summary>"RC": a roll, with the roller's seed "cs" when the client sends one ("" otherwise, and for anything that is not a clean seed).</summary>
public sealed record RollRequest(string ClientSeed)
{
    // Read as the JSON string itself: the seed must reach the die exactly as the client wrote it.
    public static RollRequest Read(JsonObject data) => new(
        data[FairDiceKeys.ClientSeed] is JsonValue v && v.TryGetValue<string>(out var text) ? FairDice.CleanClientSeed(text) : "");

    public JsonObject ToData() => new() { [FairDiceKeys.ClientSeed] = ClientSeed };
}
