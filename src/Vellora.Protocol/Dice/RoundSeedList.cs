using System.Text.Json.Nodes;

namespace Vellora.Protocol.Dice;

/// <summary>"rsl": the humans' round seeds at the round's start, [[seat, rs], …] in seat order; anyone recomputes E from it.</summary>
public static class RoundSeedList
{
    public static JsonArray ToJson(IEnumerable<SeatSeed> seeds)
    {
        var list = new JsonArray();
        foreach (var s in seeds) list.Add(new JsonArray(s.Seat, s.Seed));
        return list;
    }

    /// <summary>The list a message carries; null when it carries none or one that does not read as pairs of a seat and a text.</summary>
    public static IReadOnlyList<SeatSeed>? Read(JsonObject data)
    {
        if (data[FairDiceKeys.RoundSeeds] is not JsonArray list) return null;
        var seeds = new List<SeatSeed>(list.Count);
        foreach (var entry in list)
        {
            if (entry is not JsonArray { Count: 2 } pair
                || pair[0] is not JsonValue seat || !seat.TryGetValue<int>(out var s)
                || pair[1] is not JsonValue text || !text.TryGetValue<string>(out var rs))
                return null;
            seeds.Add(new SeatSeed(s, rs));
        }
        return seeds;
    }

    /// <summary>True when the seats run in seat order, each once, as E is defined over them.</summary>
    public static bool InSeatOrder(IReadOnlyList<SeatSeed> seeds)
    {
        for (var i = 1; i < seeds.Count; i++)
            if (seeds[i].Seat <= seeds[i - 1].Seat) return false;
        return true;
    }

    /// <summary>E of the list as shown.</summary>
    public static string Entropy(IReadOnlyList<SeatSeed> seeds) => FairDice.RoundEntropy(seeds.Select(s => s.Seed));
}
