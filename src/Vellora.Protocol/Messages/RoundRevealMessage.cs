using System.Text.Json.Nodes;
using Vellora.Protocol.Dice;

namespace Vellora.Protocol.Messages;

/// <summary>
/// A round's dice revealed to a player who paid into it but did not hear its result (they left,
/// were taken off, or were away): a push message of type <see cref="PushApi.DiceRevealed"/> with the
/// round id, commitment and seed, the paying seats ("s"), the first seat ("first"), the round seeds
/// and every roll, so their client checks the round as it would have at the result.
/// </summary>
public sealed record RoundRevealMessage(
    string RoundId,
    string Commitment,
    string Seed,
    IReadOnlyList<int> Seats,
    int? FirstSeat,
    IReadOnlyList<SeatSeed>? RoundSeeds,
    IReadOnlyList<RolledDie>? Rolls)
{
    public const string SeatsKey = "s";
    public const string FirstSeatKey = "first";

    public static bool Is(JsonObject payload) => PushNotice.Read(payload).Type == PushApi.DiceRevealed;

    public static RoundRevealMessage Read(JsonObject data) => new(
        Text(data, FairDiceKeys.RoundId),
        Text(data, FairDiceKeys.Commitment),
        Text(data, FairDiceKeys.Seed),
        JRUtility.INT_ElementValues(JRUtility.JSONObjectArr_ParseAndGetValue(data, SeatsKey), 0),
        JRUtility.INT_TryParseValue(data, FirstSeatKey, out var first) ? first : null,
        RoundSeedList.Read(data),
        RoundRollList.Read(data));

    public JsonObject ToJson()
    {
        var data = new JsonObject
        {
            [PushNotice.TypeKey] = PushApi.DiceRevealed,
            [PushNotice.MessageKey] = "The dice of a round you played can now be checked on your profile.",
            [FairDiceKeys.RoundId] = RoundId,
            [FairDiceKeys.Commitment] = Commitment,
            [FairDiceKeys.Seed] = Seed,
            [SeatsKey] = PlayerMessage.IntArray(Seats),
        };
        if (FirstSeat is { } first) data[FirstSeatKey] = first;
        if (RoundSeeds is not null) data[FairDiceKeys.RoundSeeds] = RoundSeedList.ToJson(RoundSeeds);
        if (Rolls is not null) data[FairDiceKeys.RoundRolls] = RoundRollList.ToJson(Rolls);
        return data;
    }

    private static string Text(JsonObject data, string key) =>
        data[key] is JsonValue v && v.TryGetValue<string>(out var text) ? text : "";
}
